/*
 * Checks that JsonPreferenceStore keeps typed values across a reopen, writes only after a change,
 * and does not overwrite a save it could not read. The usual path is to set values in one store,
 * flush, and open a second store on the same directory to see what reached the disk. Faults come
 * from the OpenTemp hook, from a move function given to the constructor, or from something bad
 * placed at the save path before opening. The hand-moved clock decides when a failed save is tried
 * again and supplies the stamp in the names of files set aside.
 */
using System.Text.Json;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Services;

namespace ElementHeist.Engine.Tests.Services;

public sealed class JsonPreferenceStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly DebugLog _log = new();
    private readonly ManualTime _time = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The types the store expects for known keys. They matter on loading: a stored value of the
    /// other type is converted to the type given here or rejected, while a key not listed, such as
    /// "Other", keeps the type written in the file.
    /// </summary>
    private static readonly Dictionary<string, PreferenceType> Keys = new(StringComparer.Ordinal)
    {
        ["Level"] = PreferenceType.Int,
        ["Money"] = PreferenceType.Int,
        ["currentProcent"] = PreferenceType.Float,
    };

    /// <summary>
    /// Each call builds a new store that loads from the disk, so Open().GetInt(...) after a flush
    /// reads the file and not the first store's memory.
    /// </summary>
    private JsonPreferenceStore Open() => new(_dir.Path, _log, _time, Keys);

    private string SaveFile => _dir.File(JsonPreferenceStore.FileName);

    /// <summary>
    /// Stores made by Open share one log, so an empty or single result covers the reopened stores
    /// as well as the first.
    /// </summary>
    private List<string> Warnings() => _log.Lines.Where(static l => l.Level == LogLevel.Warning).Select(static l => l.Text).ToList();

    [Fact]
    public void Values_survive_a_reopen_and_defaults_fill_the_gaps()
    {
        var store = Open();
        Assert.Equal(1, store.GetInt("Level", 1));
        store.SetInt("Level", 3);
        store.SetInt("Money", -7);
        store.SetFloat("currentProcent", 0.4f);
        store.SetInt("Gone", 1);
        store.DeleteKey("Gone");
        store.Flush();

        var again = Open();
        Assert.Equal(3, again.GetInt("Level", 1));
        Assert.Equal(-7, again.GetInt("Money"));
        Assert.Equal(0.4f, again.GetFloat("currentProcent"));
        Assert.True(again.HasKey("Level"));
        Assert.False(again.HasKey("Gone"));
        Assert.Equal(5, again.GetInt("Missing", 5));
        // A key of the other type reads as absent.
        Assert.Equal(9, again.GetInt("currentProcent", 9));
        Assert.Empty(Warnings());

        // The raw JSON is checked as well, because a store that wrote and read the same wrong
        // layout would still pass the reopen above.
        using var doc = JsonDocument.Parse(File.ReadAllText(SaveFile));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        var level = doc.RootElement.GetProperty("values").GetProperty("Level");
        Assert.Equal("int", level.GetProperty("type").GetString());
        Assert.Equal(3, level.GetProperty("value").GetInt32());
    }

    /// <summary>
    /// The bits are compared because ordinary equality treats -0 and 0 as the same number. The
    /// fallback of 123 is none of the listed values, so a key that was lost on the way cannot pass
    /// by chance.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(-0f)]
    [InlineData(16777216f)]
    [InlineData(0.99990004f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        var store = Open();
        store.SetFloat("f", value);
        store.Flush();

        var read = Open().GetFloat("f", 123f);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Fact]
    public void DeleteAll_reaches_the_disk()
    {
        var store = Open();
        store.SetInt("Level", 4);
        store.SetFloat("x", 2f);
        store.Flush();
        store.DeleteAll();
        store.Flush();

        var again = Open();
        Assert.False(again.HasKey("Level"));
        Assert.False(again.HasKey("x"));
        // One write for the two values and one for the deletion: DeleteAll counts as a change, so
        // the second flush is not skipped.
        Assert.Equal(2, store.Writes);
    }

    [Fact]
    public void Nothing_is_written_when_nothing_changed()
    {
        var store = Open();
        store.Flush();
        Assert.False(File.Exists(SaveFile));

        store.SetInt("Level", 2);
        store.SetFloat("p", 0.5f);
        store.Flush();
        store.Flush();
        // Setting the values they already have, or deleting what is not there, changes nothing.
        store.SetInt("Level", 2);
        store.SetFloat("p", 0.5f);
        store.DeleteKey("absent");
        // With the file gone, a needless write by the next flush would bring it back, so its
        // absence at the end confirms what the Writes count says.
        File.Delete(SaveFile);
        store.Flush();

        Assert.Equal(1, store.Writes);
        Assert.False(File.Exists(SaveFile));
    }

    /// <summary>
    /// The test never calls Flush itself; stepping the world has to do it. The component sets its
    /// value in the first update only, so the second step finds nothing changed and Writes stays at
    /// 1.
    /// </summary>
    [Fact]
    public void A_change_made_during_a_frame_is_on_the_disk_when_the_frame_ends()
    {
        var store = Open();
        var world = new World(new WorldServices { Preferences = store, Log = _log });
        world.CreateObject("Saver").AddComponent<SavesOnFirstUpdate>();

        world.Step(0.02f);

        Assert.Equal(7, Open().GetInt("Level"));
        Assert.Equal(1, store.Writes);
        world.Step(0.02f);
        Assert.Equal(1, store.Writes);
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        var store = Open();
        store.SetInt("Level", 2);
        store.Flush();
        var before = File.ReadAllBytes(SaveFile);

        // The wrapper creates a real temporary file and lets 10 bytes into it before failing. That
        // leaves a partial file, which the store must remove without touching the save.
        store.OpenTemp = static path => new FailingStream(new FileStream(path, FileMode.Create), failAfter: 10);
        store.SetInt("Level", 3);
        store.Flush();

        Assert.Equal(before, File.ReadAllBytes(SaveFile));
        Assert.Equal([JsonPreferenceStore.FileName], _dir.Names());
        Assert.True(store.IsFailing);
        Assert.Equal(3, store.GetInt("Level"));
        Assert.Single(Warnings());

        // Once the disk works again the pending change goes out by itself.
        store.OpenTemp = null;
        // The clock has not moved since the failure, so this flush does not try again and the disk
        // still holds 2. Six seconds later the wait is over and the same pending value, 3, goes
        // out without another SetInt.
        store.Flush();
        Assert.Equal(2, Open().GetInt("Level"));
        _time.Advance(TimeSpan.FromSeconds(6));
        store.Flush();
        Assert.Equal(3, Open().GetInt("Level"));
        Assert.False(store.IsFailing);
        Assert.Equal([JsonPreferenceStore.FileName], _dir.Names());
    }

    [Fact]
    public async Task A_pipe_left_where_the_temporary_file_goes_does_not_hold_the_save()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Opening a pipe for writing normally blocks until a reader comes, and here none does. The
        // flush therefore runs on another thread under a ten-second limit, so that a store which
        // opened the pipe would fail the test and not hang it.
        Fifo.Make(SaveFile + ".tmp");
        var store = Open();
        store.SetInt("Level", 4);
        await Task.Run(store.Flush).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(4, Open().GetInt("Level"));
    }

    [Fact]
    public void A_save_that_failed_a_moment_before_quitting_is_tried_once_more_on_exit()
    {
        var store = Open();
        store.OpenTemp = static path => new FailingStream(new FileStream(path, FileMode.Create), failAfter: 10);
        store.SetInt("Level", 6);
        store.Flush();
        Assert.True(store.IsFailing);

        // The disk is back a second later, well before the next timed try; quitting now must not lose level 6.
        store.OpenTemp = null;
        _time.Advance(TimeSpan.FromSeconds(1));
        // Only one second has passed, too little for an ordinary flush to try again.
        // FlushBeforeExit ignores that wait and returns true once the value is on the disk.
        Assert.True(store.FlushBeforeExit());
        Assert.Equal(6, Open().GetInt("Level"));

        // Still failing on exit: said as an error, not passed over.
        store.OpenTemp = static path => new FailingStream(new FileStream(path, FileMode.Create), failAfter: 10);
        store.SetInt("Level", 7);
        Assert.False(store.FlushBeforeExit());
        Assert.Contains(_log.Lines, static l => l.Level == LogLevel.Error && l.Text.Contains("before quitting", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unwritable_directory_keeps_the_values_in_memory_and_warns_once()
    {
        // A directory that cannot exist because a file stands in its way; works even for a superuser.
        File.WriteAllText(_dir.File("blocker"), "");
        var store = new JsonPreferenceStore(Path.Combine(_dir.Path, "blocker", "config"), _log, _time);

        // Moving the clock ten seconds a round gives later flushes the chance to try again. The
        // failure must still be reported once, not per try, and memory must follow each change up
        // to the last value, 4.
        for (var i = 0; i < 5; i++)
        {
            store.SetInt("Level", i);
            store.Flush();
            _time.Advance(TimeSpan.FromSeconds(10));
        }

        Assert.Equal(4, store.GetInt("Level"));
        Assert.True(store.IsFailing);
        var warning = Assert.Single(Warnings());
        Assert.Contains(store.FilePath, warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs a file's content with a fragment that the warning must contain. The value
    /// 1e39 is valid JSON but lies beyond the largest float, about 3.4e38. The float 9.5 for Level
    /// is well formed too, and fails only because Keys declares Level an int with no whole number
    /// to convert to. The last row has a key of 5000 characters, which the message must shorten.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "{\"version\":1,\"values\":{\"Level\":{\"type\":\"int\",\"value\":3}", "not valid JSON at line 1" },
        { "", "it is empty" },
        { "[1,2]", "not a JSON object" },
        { "{\"values\":{}}", "no \"version\"" },
        { "{\"version\":2,\"values\":{}}", "version 2" },
        { "{\"version\":1}", "no \"values\"" },
        { "{\"version\":1,\"values\":{\"Level\":{\"type\":\"int\",\"value\":\"three\"}}}", "\"Level\" should hold an int" },
        { "{\"version\":1,\"values\":{\"Level\":{\"type\":\"int\",\"value\":3.5}}}", "\"Level\" should hold an int" },
        { "{\"version\":1,\"values\":{\"p\":{\"type\":\"float\",\"value\":1e39}}}", "\"p\" should hold a float" },
        { "{\"version\":1,\"values\":{\"p\":{\"type\":\"double\",\"value\":1}}}", "\"p\" has the type" },
        { "{\"version\":1,\"values\":{\"p\":5}}", "\"p\" is not an object" },
        { "{\"version\":\"1\",\"values\":{}}", "\"version\" is \"1\", not a whole number" },
        { "{\"version\":true,\"values\":{}}", "\"version\" is true" },
        { "{\"version\":null,\"values\":{}}", "\"version\" is null" },
        { "{\"version\":[1],\"values\":{}}", "\"version\" is [1]" },
        { "{\"version\":{\"v\":1},\"values\":{}}", "\"version\" is {\"v\":1}" },
        { "{\"version\":1.5,\"values\":{}}", "\"version\" is 1.5" },
        { "{\"version\":1,\"values\":{\"Level\":{\"type\":\"float\",\"value\":9.5}}}", "\"Level\" should hold a whole number but holds 9.5" },
        { "{\"version\":1,\"values\":{\"" + new string('k', 5000) + "\":5}}", "\"kkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkk... (5000 characters)\" is not an object" },
    };

    /// <summary>
    /// The name for the damaged file is built from the clock, which stands at its start time, so
    /// the test can take that name beforehand. The store must then choose the next free one, ending
    /// in -2, and leave both older contents as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_and_the_defaults_are_used(string content, string fault)
    {
        File.WriteAllText(SaveFile, content);
        // An earlier damaged file from the same second must not be overwritten either.
        var earlier = _dir.File("progress.json.corrupt-20261223-051500");
        File.WriteAllText(earlier, "older");

        var store = Open();

        Assert.Equal(1, store.GetInt("Level", 1));
        Assert.False(File.Exists(SaveFile));
        Assert.Equal("older", File.ReadAllText(earlier));
        Assert.Equal(content, File.ReadAllText(_dir.File("progress.json.corrupt-20261223-051500-2")));
        var warning = Assert.Single(Warnings());
        Assert.Contains(SaveFile, warning, StringComparison.Ordinal);
        Assert.Contains(fault, warning, StringComparison.Ordinal);
        // The limit keeps the warning readable whatever the file holds; the row with the
        // 5000-character key would break it if the key were quoted whole.
        Assert.True(warning.Length < 400, warning);
        Assert.Equal(warning, store.Problem);

        // The store goes on normally and writes a fresh file.
        store.SetInt("Level", 2);
        store.Flush();
        Assert.Equal(2, Open().GetInt("Level"));
    }

    [Fact]
    public void A_save_that_cannot_be_moved_aside_is_never_written_over()
    {
        File.WriteAllText(SaveFile, "{ broken");

        // The last argument replaces the function that moves a bad file aside, and this one always
        // throws. With the broken save still in place, the store gives up writing: CanPersist is
        // false, and the value 5 lives in memory only.
        var store = new JsonPreferenceStore(_dir.Path, _log, _time, Keys, static (_, _) => throw new IOException("Read-only file system"));
        store.SetInt("Level", 5);
        store.Flush();

        Assert.False(store.CanPersist);
        Assert.Equal(5, store.GetInt("Level"));
        Assert.Equal("{ broken", File.ReadAllText(SaveFile));
        Assert.Contains("Read-only file system", Assert.Single(Warnings()), StringComparison.Ordinal);
    }

    [Fact]
    public void A_known_key_of_the_other_type_is_converted_when_whole_and_otherwise_dropped_alone()
    {
        // Hand edits: Level typed as a float, Money as a float with a fraction, the fill as an int.
        File.WriteAllText(SaveFile, """
            {"version":1,"values":{
              "Level":{"type":"float","value":9},
              "Money":{"type":"float","value":500.5},
              "currentProcent":{"type":"int","value":0},
              "Other":{"type":"int","value":4}}}
            """);

        // Level, a float of 9, is whole and becomes the int 9. The int 0 for currentProcent
        // becomes 0f, which is a stored value, so the fallback 0.7 is not used. Money at 500.5
        // cannot be an int, so that key alone is dropped and reads as 0. The complete file is
        // still set aside, so the 500.5 can be recovered by hand.
        var store = Open();

        Assert.Equal(9, store.GetInt("Level", 1));
        Assert.Equal(0f, store.GetFloat("currentProcent", 0.7f));
        Assert.Equal(4, store.GetInt("Other"));
        Assert.Equal(0, store.GetInt("Money"));
        var warning = Assert.Single(Warnings());
        Assert.Contains("\"Money\" should hold a whole number but holds 500.5", warning, StringComparison.Ordinal);
        Assert.Contains("500.5", File.ReadAllText(_dir.File("progress.json.corrupt-20261223-051500")), StringComparison.Ordinal);

        // What was kept reaches the disk at the first flush, so quitting before the next save keeps level 9.
        store.Flush();
        // No value was set since loading, so finding 9 here shows that dropping a key marks the
        // remaining values as needing a write.
        Assert.Equal(9, new JsonPreferenceStore(_dir.Path, new DebugLog(), _time, Keys).GetInt("Level", 1));
    }

    /// <summary>
    /// Things at the save path that could block, never end or use too much memory if simply opened
    /// and read. Opening a pipe waits for a writer, /dev/zero has no end, and /dev/null reads as an
    /// empty file. The two bad links have no target to open, yet they still occupy the name. The
    /// large file is 4 &lt;&lt; 20 bytes, or 4,194,304.
    /// </summary>
    public static TheoryData<string, Action<string>> NotRegularFiles => new()
    {
        { "a FIFO", static path => Fifo.Make(path) },
        { "a link to an endless device", static path => File.CreateSymbolicLink(path, "/dev/zero") },
        { "a link to a terminal-like device", static path => File.CreateSymbolicLink(path, "/dev/null") },
        { "a dangling link", static path => File.CreateSymbolicLink(path, path + ".nowhere") },
        { "a link loop", static path => File.CreateSymbolicLink(path, path) },
        { "a file of 4 MB", static path => File.WriteAllBytes(path, new byte[4 << 20]) },
        { "a directory", static path => Directory.CreateDirectory(path) },
    };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task Only_a_regular_file_of_a_sane_size_is_read_and_anything_else_is_set_aside(string what, Action<string> make)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        make(SaveFile);

        // A hang shows as a timeout rather than a suite that never ends.
        var store = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(1, store.GetInt("Level", 1));
        // The path itself must be free again, links included, or the save below could not put a
        // regular file there. The row's label is passed as the message to show which case failed.
        Assert.False(GuardedFile.Occupied(SaveFile), what);
        Assert.Contains(_dir.Names(), static n => n.StartsWith("progress.json.corrupt-", StringComparison.Ordinal));
        Assert.Single(Warnings());
        store.SetInt("Level", 2);
        store.Flush();
        Assert.Equal(2, Open().GetInt("Level"));
    }

    [Fact]
    public void A_byte_order_mark_and_unknown_extra_fields_are_accepted()
    {
        File.WriteAllText(SaveFile, "\uFEFF{\"version\":1,\"note\":\"hand edited\",\"values\":{\"Money\":{\"type\":\"int\",\"value\":40}}}");
        Assert.Equal(40, Open().GetInt("Money"));
        Assert.Empty(Warnings());
    }

    /// <summary>
    /// Changes a preference from inside a frame, as game code would. The flag limits it to one
    /// change, which lets the test tell a step with something to save from one without.
    /// </summary>
    private sealed class SavesOnFirstUpdate : Component
    {
        private bool _done;

        protected internal override void Update()
        {
            if (!_done)
            {
                _done = true;
                World.Preferences.SetInt("Level", 7);
            }
        }
    }
}
