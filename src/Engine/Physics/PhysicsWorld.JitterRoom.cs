using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterWorld = Jitter2.World;

namespace ElementHeist.Engine.Physics;

// Room for the bodies that may start to move during play, made when a scene with rigid bodies is built. Jitter grows
// its contact and island bookkeeping the first time dynamic bodies touch (a level's first falling door allocated
// about a kilobyte inside the step) and offers no way to reserve it, so the room is made in Jitter's own fields,
// found by name. Only room and unused objects are added, never anything the simulation reads: every step runs as
// before.
public sealed partial class PhysicsWorld
{
    // Contacts a moving body may have at once (the floor tiles under a toppled door, its neighbours), and a floor
    // for levels with a single prop.
    private const int ContactsPerDynamicBody = 12;
    private const int LeastContacts = 32;

    private static readonly FieldInfo? ArbiterPoolField = JitterField("arbiterPool");
    private static readonly FieldInfo? ArbitersField = JitterField("arbiters");
    private static readonly FieldInfo? IslandLookupField = JitterField("handleToIsland");
    private static readonly FieldInfo? IslandPoolField = JitterField("islandPool");
    private static readonly FieldInfo? SleepingIslandsField = JitterField("inactivateIslands");
    private static readonly FieldInfo? BodyContactsField =
        typeof(RigidBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
    private static readonly string[] SortedListFields = ["islandRanges", "sortedContacts", "dispatchArbiters", "retiredArbiters"];
    private static readonly string[] BagFields = ["deferredArbiters", "brokenArbiters"];
    private static readonly FieldInfo? TreeFreeNodesField =
        typeof(DynamicTree).GetField("freeNodes", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);

    private static readonly FieldInfo? PotentialPairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? PairSlotsField = PotentialPairsField?.FieldType.GetField("Slots");

    // Jitter's set of the tree's overlapping pairs starts at 16,384 slots and its step walks every slot, where our
    // boards keep some tens of pairs (a few hundred at most: it grows back to Jitter's size past half full).
    private const int PairSlots = 1024;

    /// <summary>True when every Jitter field the room is made in was found (a test holds it for the pinned Jitter).</summary>
    internal static bool JitterRoomFieldsFound =>
        ArbiterPoolField is not null && IslandPoolField is not null && ArbitersField is not null && IslandLookupField is not null
        && SleepingIslandsField is not null && BodyContactsField is not null && TreeFreeNodesField is not null
        && PairSlotsField is not null
        && SortedListFields.All(static n => JitterField(n) is not null) && BagFields.All(static n => JitterField(n) is not null);

    /// <summary>
    /// A smaller table for the empty set of pairs of a new world. The set holds the same pairs whatever its size; only
    /// the order its slots are walked in differs, as it already does from one process to the next (the slots follow
    /// the runtime's per-process hash seed), and the step does not depend on it.
    /// </summary>
    private static void ShrinkPairTable(JitterWorld jitter)
    {
        if (PotentialPairsField?.GetValue(jitter.DynamicTree) is { } pairs && PairSlotsField is { } slots
            && slots.GetValue(pairs) is Array { Length: > PairSlots } table && jitter.DynamicTree.HashSetInfo.Count == 0)
        {
            slots.SetValue(pairs, Array.CreateInstance(table.GetType().GetElementType()!, PairSlots));
        }
    }

    private void MakeJitterRoom()
    {
        // The tree keeps the nodes of proxies it took out (colliders switched off: footprints fading, pickups taken)
        // on a stack for the next ones put in; more of them out at once than ever before grew it during play. Two
        // nodes a proxy, for every collider and those that come in play.
        if (TreeFreeNodesField?.GetValue(_jitter.DynamicTree) is Stack<int> freeNodes)
        {
            freeNodes.EnsureCapacity(2 * (_entries.Count + CollidersComingInPlay));
        }

        // Hidden ones count: a door that falls or a prop that is shown later gets its body during play.
        var rigid = new List<Rigidbody>();
        _world.FindComponents(rigid, includeInactive: true);
        var bodies = rigid.Count;
        if (bodies == 0)
        {
            return;
        }

        _dynamic.EnsureCapacity(bodies);
        _awakeDynamic.EnsureCapacity(bodies);
        if (_dynamicPoses.Length < bodies)
        {
            _dynamicPoses = new (JVector, JQuaternion, JBoundingBox)[bodies];
        }

        var contacts = Math.Max(LeastContacts, bodies * ContactsPerDynamicBody);
        if (ArbiterPoolField?.GetValue(_jitter) is Stack<Arbiter> pool)
        {
            pool.EnsureCapacity(contacts);
            while (pool.Count < contacts)
            {
                pool.Push(new Arbiter());
            }
        }

        // A body that starts to move gets an island of its own, and islands that merge go back to this pool.
        if (IslandPoolField?.GetValue(_jitter) is Stack<Island> islandPool)
        {
            islandPool.EnsureCapacity(bodies * 2);
            while (islandPool.Count < bodies)
            {
                islandPool.Push(new Island());
            }
        }

        if (ArbitersField?.GetValue(_jitter) is { } sharded
            && sharded.GetType().GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(sharded) is Array shards)
        {
            foreach (var shard in shards)
            {
                if (shard is Dictionary<ArbiterKey, Arbiter> d)
                {
                    d.EnsureCapacity(Math.Max(8, contacts / Math.Max(1, shards.Length) * 2));
                }
            }
        }

        // The island passes of a step walk every awake body, characters and doors included, not only the falling
        // ones; and when the first one wakes, all of them are awake. Bodies made during play count too.
        var islands = Math.Max(_jitter.RigidBodies.Count, _entries.Count) + CollidersComingInPlay;
        (IslandLookupField?.GetValue(_jitter) as Dictionary<int, int>)?.EnsureCapacity(islands);
        var sleeping = SleepingIslandsField?.GetValue(_jitter);
        sleeping?.GetType().GetMethod("EnsureCapacity")?.Invoke(sleeping, [islands]);
        foreach (var name in SortedListFields)
        {
            var list = JitterField(name)?.GetValue(_jitter);
            list?.GetType().GetMethod("EnsureCapacity")?.Invoke(list, [contacts]);
        }

        KeepRoomForFirstContacts(rigid);
        foreach (var name in BagFields)
        {
            var bag = JitterField(name)?.GetValue(_jitter);
            bag?.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.Invoke(bag, [contacts]);
        }
    }

    // How far from where a rigid body starts the bodies it may land on or knock lie: a door's height, and a margin.
    private const float ReachOfAFall = 3f;
    private const int FirstContacts = 3;

    /// <summary>
    /// Each body keeps a set of its contacts, made empty: its first contact, as a door falls on the floor tiles
    /// around it, grows the set. The bodies near where a rigid body starts get room for a few now.
    /// </summary>
    private void KeepRoomForFirstContacts(List<Rigidbody> rigid)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.IsTrigger || BodyContactsField?.GetValue(e.Body) is not HashSet<Arbiter> contacts || contacts.Count > 0)
            {
                continue;
            }

            var box = e.WorldBox;
            foreach (var r in rigid)
            {
                var at = r.SceneObject.Transform.Position;
                if (at.X >= box.Min.X - ReachOfAFall && at.X <= box.Max.X + ReachOfAFall
                    && at.Y >= box.Min.Y - ReachOfAFall && at.Y <= box.Max.Y + ReachOfAFall
                    && at.Z >= box.Min.Z - ReachOfAFall && at.Z <= box.Max.Z + ReachOfAFall)
                {
                    contacts.EnsureCapacity(FirstContacts);
                    break;
                }
            }
        }
    }

    private static FieldInfo? JitterField(string name) =>
        typeof(JitterWorld).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
}
