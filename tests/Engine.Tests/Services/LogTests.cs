/*
 * Checks the log from its markup to its outputs: tags are stripped or turned into terminal
 * escapes, lines go to a rolling file and to a console, and DebugLog keeps them in memory. The
 * sink tests mostly attach a sink to a DebugLog, write through the log, and compare the resulting
 * files or string writers. Log files are read only after their sink has been disposed. The clock
 * stands still, so the stamps can be compared as exact text.
 */
using ElementHeist.Engine.Services;

namespace ElementHeist.Engine.Tests.Services;

public sealed class LogMarkupTests
{
    /// <summary>
    /// A tag is removed only when it is known and complete, so comparisons, unknown tags and an
    /// unclosed tag stay as text. An opening color tag without a value stays too, but its closing
    /// tag still goes. The escape character and the carriage return each become a question mark, so
    /// logged text cannot steer a terminal; a newline is kept.
    /// </summary>
    [Theory]
    [InlineData("<color=#e34234>Get hit!</color>", "Get hit!")]
    [InlineData("<color=yellow>I can see a trap</color>", "I can see a trap")]
    [InlineData("<color=#38e038>Subscribe</color>\nPlayer", "Subscribe\nPlayer")]
    [InlineData("<b>bold</b> and <i>it</i> <size=20>big</size>", "bold and it big")]
    [InlineData("<COLOR=\"red\">quoted</Color>", "quoted")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<unknown>kept</unknown>", "<unknown>kept</unknown>")]
    [InlineData("<color>no value</color>", "<color>no value")]
    [InlineData("unclosed <color=red", "unclosed <color=red")]
    [InlineData("esc\e[2Jhere\r", "esc?[2Jhere?")]
    [InlineData("plain", "plain")]
    public void Strip_removes_the_tags_and_nothing_else(string text, string expected) =>
        Assert.Equal(expected, LogMarkup.Strip(text));

    /// <summary>
    /// Closing a colour returns to the one around it: after the blue b, the red 255;0;0 is sent
    /// again, and only the outermost close gives 39, the default colour. Text that ends with a
    /// colour open gets a full reset. An unknown colour name produces no opening escape, though its
    /// closing tag still sends 39.
    /// </summary>
    [Theory]
    [InlineData("<color=#e34234>Get hit!</color>", "\e[38;2;227;66;52mGet hit!\e[39m")]
    [InlineData("<color=yellow>y</color>", "\e[38;2;255;255;0my\e[39m")]
    [InlineData("<color=red>a<color=#00f>b</color>c</color>", "\e[38;2;255;0;0ma\e[38;2;0;0;255mb\e[38;2;255;0;0mc\e[39m")]
    [InlineData("<color=red>left open", "\e[38;2;255;0;0mleft open\e[0m")]
    [InlineData("<b>x</b>", "\e[1mx\e[22m")]
    [InlineData("<color=blurple>odd</color> text", "odd\e[39m text")]
    [InlineData("no tags", "no tags")]
    public void ToAnsi_turns_tags_into_terminal_escapes(string text, string expected) =>
        Assert.Equal(expected, LogMarkup.ToAnsi(text));

    /// <summary>
    /// Entry 196 is pure red in the palette's 6 by 6 by 6 colour cube, which starts at 16: 16 + 36
    /// * 5 + 6 * 0 + 0 = 196.
    /// </summary>
    [Fact]
    public void ToAnsi_falls_back_to_the_256_colour_palette() =>
        Assert.Equal("\e[38;5;196mr\e[39m", LogMarkup.ToAnsi("<color=#ff0000>r</color>", AnsiColors.Palette256));

    /// <summary>
    /// Without alpha digits a colour is opaque, and the short form doubles each digit, so #fff
    /// gives ff three times. The name green means 0x80, as in HTML, not full green.
    /// </summary>
    [Theory]
    [InlineData("#59a83d", 0x59, 0xa8, 0x3d, 0xff)]
    [InlineData("#cd5b4580", 0xcd, 0x5b, 0x45, 0x80)]
    [InlineData("#fff", 0xff, 0xff, 0xff, 0xff)]
    [InlineData("green", 0x00, 0x80, 0x00, 0xff)]
    public void Colours_parse(string value, int r, int g, int b, int a)
    {
        Assert.True(LogMarkup.TryParseColor(value, out var c));
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), c);
    }
}

public sealed class LogSinkTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ManualTime _time = new();

    public void Dispose() => _dir.Dispose();

    private string LogFile => _dir.File(FileLogSink.FileName);

    [Fact]
    public void The_file_gets_plain_stamped_lines_with_indented_continuations()
    {
        var log = new DebugLog();
        using (var sink = FileLogSink.Open(_dir.Path, _time))
        {
            log.AddSink(sink);
            log.Log("<color=#38e038>Subscribe</color>\nPlayer");
            log.Warning("<color=#cd5b45>Door is closed</color>");
            log.Error("Update of Door on Gate failed", new InvalidOperationException("boom"));
        }

        // Three calls give at least five lines: a newline in the text and the exception both
        // continue on lines indented by four spaces. Level names are padded to five characters,
        // hence the two spaces after WARN.
        var lines = File.ReadAllLines(LogFile);
        Assert.Equal("2026-12-23T05:15:00.000Z DEBUG Subscribe", lines[0]);
        Assert.Equal("    Player", lines[1]);
        Assert.Equal("2026-12-23T05:15:00.000Z WARN  Door is closed", lines[2]);
        Assert.Equal("2026-12-23T05:15:00.000Z ERROR Update of Door on Gate failed", lines[3]);
        Assert.StartsWith("    System.InvalidOperationException: boom", lines[4], StringComparison.Ordinal);
        Assert.All(lines, static l => Assert.DoesNotContain('<', l));
    }

    /// <summary>
    /// Opening a log shifts the earlier ones along: the current file becomes .1 and .1 becomes .2,
    /// so after three runs the oldest is in .2. The long run then writes over 100,000 bytes against
    /// a limit of 4096, so it must roll many times and still leave three files, none above the
    /// limit.
    /// </summary>
    [Fact]
    public void Each_run_keeps_the_previous_two_and_a_long_run_rolls_over()
    {
        for (var run = 1; run <= 3; run++)
        {
            using var sink = FileLogSink.Open(_dir.Path, _time);
            sink.Write(new LogLine(LogLevel.Info, $"run {run}"), null);
        }

        Assert.EndsWith("run 3", File.ReadAllText(LogFile).Trim(), StringComparison.Ordinal);
        Assert.EndsWith("run 2", File.ReadAllText(LogFile + ".1").Trim(), StringComparison.Ordinal);
        Assert.EndsWith("run 1", File.ReadAllText(LogFile + ".2").Trim(), StringComparison.Ordinal);

        using (var chatty = FileLogSink.Open(_dir.Path, _time, maxBytes: 4096))
        {
            var text = new string('x', 100);
            for (var i = 0; i < 1000; i++)
            {
                chatty.Write(new LogLine(LogLevel.Info, text), null);
            }
        }

        Assert.Equal([FileLogSink.FileName, FileLogSink.FileName + ".1", FileLogSink.FileName + ".2"], _dir.Names());
        Assert.All(_dir.Names(), n => Assert.True(new FileInfo(_dir.File(n)).Length <= 4096, n));
    }

    [Fact]
    public void An_unopenable_log_is_reported_not_thrown()
    {
        File.WriteAllText(_dir.File("blocker"), "");
        // A regular file stands where a parent directory is needed, so the directory cannot be
        // created. TryOpen must turn that into false, a null sink and a message that names the
        // path.
        Assert.False(FileLogSink.TryOpen(Path.Combine(_dir.Path, "blocker", "state"), out var sink, out var error, _time));
        Assert.Null(sink);
        Assert.Contains("blocker", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_sends_errors_to_stderr_and_colours_only_terminals(bool colour)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var log = new DebugLog();
        // The level is lowered to Debug because Log writes at that level and a console sink leaves
        // it out by default. The exception passed to Error must not appear: the console shows the
        // message only.
        log.AddSink(new ConsoleLogSink(output, errors, colour, colour) { MinimumLevel = LogLevel.Debug });

        log.Log("<color=yellow>I can see a trap</color>");
        log.Warning("careful");
        log.Error("<color=#e34234>Get hit!</color>", new InvalidOperationException("trace"));

        var outText = output.ToString().ReplaceLineEndings("\n");
        var errText = errors.ToString().ReplaceLineEndings("\n");
        if (colour)
        {
            Assert.Equal("\e[38;2;255;255;0mI can see a trap\e[39m\n\e[1;33mwarning:\e[0m careful\n", outText);
            Assert.Equal("\e[1;31merror:\e[0m \e[38;2;227;66;52mGet hit!\e[39m\n", errText);
        }
        else
        {
            Assert.Equal("I can see a trap\nwarning: careful\n", outText);
            Assert.Equal("error: Get hit!\n", errText);
        }
    }

    [Fact]
    public void A_normal_console_shows_what_the_player_needs_and_the_file_keeps_every_line()
    {
        var output = new StringWriter();
        var log = new DebugLog();
        // With the default level the Debug line is missing from the console, while Info appears
        // without a prefix. The file sink on the same log has no such limit and keeps the Debug
        // line.
        log.AddSink(new ConsoleLogSink(output, TextWriter.Null, false, false));
        using (var file = FileLogSink.Open(_dir.Path, _time))
        {
            log.AddSink(file);
            log.Log("<color=yellow>Transfer found</color>\nPlayer");
            log.Info("Playing scene 0; saves in here.");
            log.Warning("careful");
        }

        Assert.Equal("Playing scene 0; saves in here.\nwarning: careful\n", output.ToString().ReplaceLineEndings("\n"));
        var kept = File.ReadAllText(LogFile);
        Assert.Contains("DEBUG Transfer found", kept, StringComparison.Ordinal);
        Assert.Contains("INFO  Playing scene 0", kept, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first row allows colour; each other row changes one condition, and that alone must turn
    /// it off. The variables come from a local function, so the result does not depend on the
    /// environment of the test run.
    /// </summary>
    [Theory]
    [InlineData(false, null, "xterm-256color", true)]
    [InlineData(true, null, "xterm-256color", false)]
    [InlineData(false, "1", "xterm-256color", false)]
    [InlineData(false, null, "dumb", false)]
    public void Colour_follows_the_terminal_and_NO_COLOR(bool redirected, string? noColor, string term, bool expected)
    {
        string? Env(string name) => name switch
        {
            "NO_COLOR" => noColor,
            "TERM" => term,
            _ => null,
        };

        Assert.Equal(expected, ConsoleLogSink.UseColor(redirected, Env));
    }
}

public sealed class DebugLogTests
{
    [Fact]
    public void A_text_and_a_name_are_joined_only_when_read_so_writing_them_allocates_nothing()
    {
        var log = new DebugLog(16);
        log.Log("<color=yellow>Transfer found</color>\n", "Ruby");

        // A name never written before (a copy first shown during play) builds no text either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The earlier call has already run the write path once, so one-time setup is not counted
        // here. Reading the counter again before the assertions matters too, because they and
        // Texts() allocate.
        log.Log("<color=yellow>Transfer found</color>\n", "Enemy");
        log.Log("<color=yellow>Transfer found</color>\n", "Ruby");
        // CountOf takes the joined text but must match it against the separate text and name
        // without joining them. Ruby was written first and third, which gives 2; the shortened
        // name Rub must give 0, so a matching beginning is not enough.
        var counted = log.CountOf("<color=yellow>Transfer found</color>\nRuby");
        var used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
        Assert.Equal(2, counted);
        Assert.Equal(0, log.CountOf("<color=yellow>Transfer found</color>\nRub"));
        Assert.Equal(["<color=yellow>Transfer found</color>\nRuby", "<color=yellow>Transfer found</color>\nEnemy", "<color=yellow>Transfer found</color>\nRuby"], log.Texts());
        Assert.Equal(new LogLine(LogLevel.Debug, "<color=yellow>Transfer found</color>\nEnemy"), log[1]);
    }
}
