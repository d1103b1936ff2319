using System.Collections.Concurrent;
using System.Reflection;

namespace ElementHeist.Engine.Scenes;

/// <summary>Which tick callbacks a component type overrides, so the loop only calls those.</summary>
internal readonly record struct PhaseInfo(bool Fixed, bool Frame, bool Late, bool Gui)
{
    // A memo of reflection results per type: pure, shared by every world.
    private static readonly ConcurrentDictionary<Type, PhaseInfo> Cache = new();

    public const byte FixedBit = 1;
    public const byte FrameBit = 2;
    public const byte LateBit = 4;
    public const byte GuiBit = 8;

    /// <summary>The phases as one byte of the bits above.</summary>
    public byte Bits => (byte)((Fixed ? FixedBit : 0) | (Frame ? FrameBit : 0) | (Late ? LateBit : 0) | (Gui ? GuiBit : 0));

    public static PhaseInfo Of(Type type) => Cache.GetOrAdd(type, static t => new PhaseInfo(
        Overrides(t, "FixedUpdate"), Overrides(t, "Update"), Overrides(t, "LateUpdate"), Overrides(t, "OnGUI")));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
