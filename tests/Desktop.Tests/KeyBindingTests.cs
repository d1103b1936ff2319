/*
 * Puts settings.json text in a temporary folder, loads it through DesktopSettings.Load, and checks
 * the keys each control ends with, the warnings logged and the file as the load leaves it. Loading
 * also writes: it creates a missing file and adds the controls a partial one did not name, so the
 * tests read the file again afterwards. The last test follows the same bindings into the lines of
 * the pause menu.
 */
using System.Text.Json;
using ElementHeist.Desktop.Host;
using ElementHeist.Engine.Services;
using Raylib_cs;

namespace ElementHeist.Desktop.Tests;

/// <summary>Rebindable keys: settings.json lists them, a bad entry is reported and never costs a control its keys.</summary>
public sealed class KeyBindingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each one starts with an empty folder and no
    /// settings file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("element-heist-keys-").FullName;

    private string SettingsPath => Path.Combine(_dir, DesktopSettings.FileName);

    [Fact]
    public void AFreshFileListsEveryControlWithTodaysKeys()
    {
        var settings = DesktopSettings.Load(SettingsPath, new DebugLog());
        Assert.Equal([KeyboardKey.W, KeyboardKey.Up], settings.Keys.KeysOf(Control.WalkUp));
        Assert.Equal([KeyboardKey.Escape], settings.Keys.KeysOf(Control.Pause));

        using var file = JsonDocument.Parse(File.ReadAllText(SettingsPath));
        var keys = file.RootElement.GetProperty("keys");
        // The comparison is by sequence, so the file must list the controls in the order of
        // ControlNames as well as completely.
        Assert.Equal(KeyBindings.ControlNames, keys.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["F11"], keys.GetProperty("fullScreen").EnumerateArray().Select(e => e.GetString()));
    }

    /// <summary>
    /// A key the player assigns is taken from a control that held it only by default: giving W to
    /// mute leaves walkUp with Up. When two entries both name M, pause keeps it and mute ends with
    /// no key.
    /// </summary>
    [Theory]
    // What the player wrote, the control it was for, the keys it ends with, and what the warning says.
    [InlineData("\"pause\": \"P\"", "Pause", "P", null)]
    [InlineData("\"PAUSE\": [\"p\", \"esc\"]", "Pause", "P Escape", null)]
    [InlineData("\"walkUp\": [\"I\", \"Kp8\", \"8\"]", "WalkUp", "I Kp8 Eight", null)]
    [InlineData("\"pause\": \"Escap\"", "Pause", "Escape", "keys.pause: 'Escap' is not a key name; keeping Esc")]
    [InlineData("\"pause\": []", "Pause", "Escape", "keys.pause: an empty list would leave it without a key; keeping Esc")]
    [InlineData("\"pause\": 27", "Pause", "Escape", "keys.pause: not a key name or a list of them; keeping Esc")]
    [InlineData("\"pause\": \"Null\"", "Pause", "Escape", "'Null' is not a key name")]
    [InlineData("\"jump\": \"Space\"", "Pause", "Escape", "keys.jump: no such control")]
    [InlineData("\"pause\": \"M\"", "Mute", "", "keys.mute: M is already pause; mute uses no key")]
    [InlineData("\"pause\": \"M\", \"mute\": \"M\"", "Mute", "", "keys.mute: M is already pause; mute uses no key")]
    [InlineData("\"mute\": [\"W\", \"N\"]", "WalkUp", "Up", "keys.walkUp: W is already mute; walkUp uses ↑")]
    public void EachEntryIsUsedOrReportedWithTheKeysKept(string entries, string controlName, string expected, string? warning)
    {
        File.WriteAllText(SettingsPath, "{ \"muted\": true, \"keys\": { " + entries + " } }");
        var log = new DebugLog();
        var settings = DesktopSettings.Load(SettingsPath, log);

        // Dropping empty pieces turns an expected "" into an empty list, for a control left
        // without a key; Enum.Parse would throw on an empty name.
        var want = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<KeyboardKey>);
        Assert.Equal(want, settings.Keys.KeysOf(Enum.Parse<Control>(controlName)));
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        if (warning is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            var line = Assert.Single(warnings);
            Assert.StartsWith(SettingsPath + ": ", line, StringComparison.Ordinal);
            Assert.Contains(warning, line, StringComparison.Ordinal);
        }

        // The player's own words stay in the file, to be mended, beside the controls it did not name; other settings stay.
        Assert.True(settings.Muted);
        using var file = JsonDocument.Parse(File.ReadAllText(SettingsPath));
        var names = file.RootElement.GetProperty("keys").EnumerateObject().Select(p => p.Name).ToList();
        // The text before the first colon is the name as the player spelled it, so "PAUSE" must
        // still be there in capitals.
        Assert.Contains(entries.Split(':')[0].Trim('"', ' '), names);
        // A known control in any letter case takes the place of its default entry and adds none;
        // only the unknown "jump" makes one more.
        Assert.Equal(KeyBindings.ControlNames.Count() + (entries.Contains("jump", StringComparison.Ordinal) ? 1 : 0), names.Count);
    }

    [Fact]
    public void ThePauseMenuListsTheControlsAsSet()
    {
        File.WriteAllText(SettingsPath, """{ "keys": { "walkUp": "I", "walkLeft": "J", "walkDown": "K", "walkRight": "L", "mute": "F5" } }""");
        var lines = DesktopSettings.Load(SettingsPath, new DebugLog()).Keys.Lines();
        // The walk line joins one key per direction in the order up, left, down, right; a second
        // set of keys follows after a comma, as the defaults show.
        Assert.Contains(("Walk", "I/J/K/L"), lines);
        Assert.Contains(("Sound on or off", "F5"), lines);
        Assert.Contains(("Pause", "Esc"), lines);
        Assert.Equal(("Walk", "W/A/S/D, ↑/←/↓/→"), KeyBindings.Defaults.Lines()[0]);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
