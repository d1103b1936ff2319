using System.Text.Json;
using Raylib_cs;

namespace ElementHeist.Desktop.Host;

/// <summary>What a key can be bound to on the desktop.</summary>
internal enum Control
{
    WalkUp,
    WalkDown,
    WalkLeft,
    WalkRight,
    Pause,
    Mute,
    FullScreen,
    Screenshot,
    FrameRate,
    DebugOverlay,
}

/// <summary>
/// The keyboard keys of each control, read from the "keys" section of settings.json. Every control has defaults;
/// an entry that cannot be used (an unknown control, a key name that is not a key, a key already taken) is reported
/// once and the control keeps its defaults, so a typo never leaves the game without a way to walk or pause.
/// </summary>
internal sealed class KeyBindings
{
    private static readonly (Control Control, string Name, KeyboardKey[] Defaults)[] Table =
    [
        (Control.WalkUp, "walkUp", [KeyboardKey.W, KeyboardKey.Up]),
        (Control.WalkDown, "walkDown", [KeyboardKey.S, KeyboardKey.Down]),
        (Control.WalkLeft, "walkLeft", [KeyboardKey.A, KeyboardKey.Left]),
        (Control.WalkRight, "walkRight", [KeyboardKey.D, KeyboardKey.Right]),
        (Control.Pause, "pause", [KeyboardKey.Escape]),
        (Control.Mute, "mute", [KeyboardKey.M]),
        (Control.FullScreen, "fullScreen", [KeyboardKey.F11]),
        (Control.Screenshot, "screenshot", [KeyboardKey.F12]),
        (Control.FrameRate, "frameRate", [KeyboardKey.F2]),
        (Control.DebugOverlay, "debugOverlay", [KeyboardKey.F3]),
    ];

    private readonly KeyboardKey[][] _keys;

    // The pause menu draws the lines every frame it is open; the bindings never change after reading.
    private IReadOnlyList<(string Label, string Keys)>? _lines;
    private string? _soundOn;
    private string? _soundOff;

    private KeyBindings(KeyboardKey[][] keys) => _keys = keys;

    /// <summary>Today's keys: W A S D and the arrows, Esc, M, F11, F12, F2, F3.</summary>
    public static KeyBindings Defaults { get; } = new(Table.Select(t => t.Defaults).ToArray());

    /// <summary>The names of the controls as settings.json spells them, in order.</summary>
    public static IEnumerable<string> ControlNames => Table.Select(t => t.Name);

    /// <summary>The keys bound to a control, first the one shown in menus.</summary>
    public IReadOnlyList<KeyboardKey> KeysOf(Control control) => _keys[(int)control];

    /// <summary>The same keys as a span, for the per-frame key checks (no enumerator to allocate).</summary>
    public ReadOnlySpan<KeyboardKey> Span(Control control) => _keys[(int)control];

    /// <summary>
    /// Reads the "keys" section: each entry names a control and gives one key name or a list of them (the names of
    /// Raylib's keyboard keys, any case: "W", "Up", "Escape", "F11", "Space", "Kp8"). Faults go to
    /// <paramref name="warn"/> as "FILE: keys.NAME: what is wrong; what is used instead".
    /// </summary>
    public static KeyBindings Read(IReadOnlyDictionary<string, JsonElement>? entries, string file, Action<string> warn)
    {
        var keys = Table.Select(t => t.Defaults).ToArray();
        if (entries is null)
        {
            return new KeyBindings(keys);
        }

        var given = new bool[Table.Length];
        foreach (var (name, value) in entries)
        {
            int index = Array.FindIndex(Table, t => string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase));
            if (index < 0)
            {
                warn($"{file}: keys.{name}: no such control (the controls are {string.Join(", ", ControlNames)}); ignored");
                continue;
            }

            var defaults = Describe(Table[index].Defaults);
            if (ParseKeys(value) is not { } parsed)
            {
                warn($"{file}: keys.{name}: {Unusable(value)}; keeping {defaults}");
                continue;
            }

            keys[index] = parsed;
            given[index] = true;
        }

        // A key that two controls share would do both at once. The controls the player set claim their keys first,
        // in order, then those left at their defaults; a control that finds its keys taken is told so.
        var taken = new Dictionary<KeyboardKey, int>();
        foreach (int i in Enumerable.Range(0, Table.Length).OrderBy(i => given[i] ? 0 : 1))
        {
            var mine = keys[i].Where(k => !taken.ContainsKey(k)).ToList();
            var clashes = keys[i].Where(taken.ContainsKey).ToArray();
            if (clashes.Length > 0)
            {
                if (mine.Count == 0 && given[i])
                {
                    mine = Table[i].Defaults.Where(k => !taken.ContainsKey(k)).ToList();
                }

                var name = Table[i].Name;
                warn($"{file}: keys.{name}: {Describe(clashes)} is already {Table[taken[clashes[0]]].Name}; {name} uses {(mine.Count == 0 ? "no key" : Describe(mine))}");
            }

            foreach (var k in mine)
            {
                taken[k] = i;
            }

            keys[i] = [.. mine];
        }

        return new KeyBindings(keys);
    }

    /// <summary>The section as settings.json writes it for controls the player has not set.</summary>
    public static JsonElement DefaultEntry(string controlName)
    {
        var row = Table.First(t => t.Name == controlName);
        return JsonSerializer.SerializeToElement(row.Defaults.Select(k => k.ToString()).ToArray(), DesktopSettings.SettingsJson.Default.StringArray);
    }

    /// <summary>The controls as the pause menu lists them: a label and the keys in words.</summary>
    public IReadOnlyList<(string Label, string Keys)> Lines() => _lines ??= MakeLines();

    /// <summary>The pause menu's sound line, naming the mute key: "Sound on (M)" or "Sound off (M)".</summary>
    public string SoundLine(bool muted) => muted
        ? _soundOff ??= $"Sound off ({Describe(KeysOf(Control.Mute))})"
        : _soundOn ??= $"Sound on ({Describe(KeysOf(Control.Mute))})";

    private IReadOnlyList<(string Label, string Keys)> MakeLines()
    {
        // The four walking controls share one line: "W/A/S/D, ↑/←/↓/→".
        var walk = new[] { Control.WalkUp, Control.WalkLeft, Control.WalkDown, Control.WalkRight };
        int sets = walk.Max(c => KeysOf(c).Count);
        var walkSets = new List<string>();
        for (int s = 0; s < sets; s++)
        {
            walkSets.Add(string.Join("/", walk.Select(c => KeysOf(c).Count > s ? Name(KeysOf(c)[s]) : "-")));
        }

        return
        [
            ("Walk", string.Join(", ", walkSets)),
            ("Pause", Describe(KeysOf(Control.Pause))),
            ("Sound on or off", Describe(KeysOf(Control.Mute))),
            ("Full screen", Describe(KeysOf(Control.FullScreen))),
            ("Screenshot", Describe(KeysOf(Control.Screenshot))),
            ("Frame rate", Describe(KeysOf(Control.FrameRate))),
            ("Debug overlay", Describe(KeysOf(Control.DebugOverlay))),
        ];
    }

    /// <summary>Keys in words, as menus show them ("Esc", "F11", "W or ↑").</summary>
    public static string Describe(IReadOnlyList<KeyboardKey> keys) =>
        keys.Count == 0 ? "none" : string.Join(" or ", keys.Select(Name));

    /// <summary>One key's name as a player reads it.</summary>
    public static string Name(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => "Esc",
        KeyboardKey.Up => "↑",
        KeyboardKey.Down => "↓",
        KeyboardKey.Left => "←",
        KeyboardKey.Right => "→",
        KeyboardKey.Enter => "Enter",
        KeyboardKey.Space => "Space",
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => "Num " + (key - KeyboardKey.Kp0),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
        _ => key.ToString(),
    };

    private static KeyboardKey[]? ParseKeys(JsonElement value)
    {
        var names = value.ValueKind switch
        {
            JsonValueKind.String => [value.GetString()!],
            JsonValueKind.Array when value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String) =>
                value.EnumerateArray().Select(e => e.GetString()!).ToArray(),
            _ => null,
        };
        if (names is null || names.Length == 0)
        {
            return null;
        }

        var keys = new List<KeyboardKey>();
        foreach (var name in names)
        {
            if (ParseKey(name) is not { } key)
            {
                return null;
            }

            if (!keys.Contains(key))
            {
                keys.Add(key);
            }
        }

        return [.. keys];
    }

    private static KeyboardKey? ParseKey(string name)
    {
        var trimmed = name.Trim();
        if (string.Equals(trimmed, "Esc", StringComparison.OrdinalIgnoreCase))
        {
            return KeyboardKey.Escape;
        }

        // Digits alone ("1") mean the number row; Raylib spells them One, Two, ...
        if (trimmed.Length == 1 && char.IsAsciiDigit(trimmed[0]))
        {
            return KeyboardKey.Zero + (trimmed[0] - '0');
        }

        return !trimmed.All(char.IsAsciiLetterOrDigit) || trimmed.Length == 0
            || !Enum.TryParse<KeyboardKey>(trimmed, ignoreCase: true, out var key) || key == KeyboardKey.Null || !Enum.IsDefined(key)
            ? null
            : key;
    }

    private static string Unusable(JsonElement value)
    {
        if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Array))
        {
            return "not a key name or a list of them";
        }

        var names = value.ValueKind == JsonValueKind.String ? [value] : value.EnumerateArray().ToArray();
        if (names.Length == 0)
        {
            return "an empty list would leave it without a key";
        }

        var bad = names.FirstOrDefault(n => n.ValueKind != JsonValueKind.String || ParseKey(n.GetString()!) is null);
        var shown = bad.ValueKind == JsonValueKind.String ? bad.GetString()! : bad.GetRawText();
        if (shown.Length > 40)
        {
            shown = shown[..40] + "…";
        }

        return $"'{shown}' is not a key name";
    }
}
