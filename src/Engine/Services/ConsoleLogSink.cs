namespace ElementHeist.Engine.Services;

/// <summary>
/// Writes the log to the console: information and warnings to standard output, errors to standard error.
/// Colour mark-up becomes terminal colours when the stream is a terminal (and <c>NO_COLOR</c> is not set);
/// elsewhere it is stripped.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private readonly bool _colourOut;
    private readonly bool _colourErr;
    private readonly AnsiColors _palette;

    /// <summary>A sink on the process's console, with colour where the console is a terminal.</summary>
    public ConsoleLogSink()
        : this(Console.Out, Console.Error, UseColor(Console.IsOutputRedirected), UseColor(Console.IsErrorRedirected), DetectPalette())
    {
    }

    /// <summary>A sink on the given writers.</summary>
    public ConsoleLogSink(TextWriter output, TextWriter errors, bool colorOutput, bool colorErrors, AnsiColors palette = AnsiColors.TrueColor)
    {
        _out = output ?? throw new ArgumentNullException(nameof(output));
        _err = errors ?? throw new ArgumentNullException(nameof(errors));
        _colourOut = colorOutput;
        _colourErr = colorErrors;
        _palette = palette;
    }

    /// <summary>Lines below this level are not shown.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    /// <summary>Shows the stack trace of an error's exception (the log file always has it).</summary>
    public bool ShowStackTraces { get; init; }

    /// <inheritdoc/>
    public void Write(LogLine line, Exception? exception)
    {
        if (line.Level < MinimumLevel)
        {
            return;
        }

        var toErr = line.Level == LogLevel.Error;
        var writer = toErr ? _err : _out;
        var colour = toErr ? _colourErr : _colourOut;
        var text = line.Text ?? "";
        var body = colour ? LogMarkup.ToAnsi(text, _palette) : LogMarkup.Strip(text);
        var prefix = line.Level switch
        {
            LogLevel.Warning => colour ? "\e[1;33mwarning:\e[0m " : "warning: ",
            LogLevel.Error => colour ? "\e[1;31merror:\e[0m " : "error: ",
            _ => "",
        };

        writer.WriteLine(prefix + body.TrimEnd('\n'));
        if (exception is not null && ShowStackTraces)
        {
            writer.WriteLine(exception.ToString());
        }
    }

    /// <summary>True when a stream that is (not) redirected should get colours, given the environment.</summary>
    internal static bool UseColor(bool redirected, Func<string, string?>? getVariable = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        if (redirected || !string.IsNullOrEmpty(getVariable("NO_COLOR")))
        {
            return false;
        }

        return !string.Equals(getVariable("TERM"), "dumb", StringComparison.Ordinal);
    }

    private static AnsiColors DetectPalette()
    {
        var colorTerm = Environment.GetEnvironmentVariable("COLORTERM");
        return colorTerm is "truecolor" or "24bit" ? AnsiColors.TrueColor : AnsiColors.Palette256;
    }
}
