using ElementHeist.Game.Core;

namespace ElementHeist.Game.Level;

/// <summary>The key check that plain and iron doors share; each kind opens itself its own way.</summary>
internal static class DoorLock
{
    /// <summary>
    /// The first held key of <paramref name="colour"/>, in the order collected. With none held, the refusal goes to
    /// the door's log and the answer is none.
    /// </summary>
    public static Key? MatchingKey(View door, Transfer vm, DoorType colour)
    {
        var keys = vm.GetKeys();
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i].ForDoor == colour)
            {
                return keys[i];
            }
        }

        door.World.Log.Log("<color=#cd5b45>Door is closed</color>");
        return null;
    }

    /// <summary>Reports a door that has just opened: the log line, then "Door" to the view-model.</summary>
    public static void Opened(View door, Transfer vm)
    {
        door.World.Log.Log("<color=#59a83d>Door is open</color>");
        vm.OpenDoor();
    }
}
