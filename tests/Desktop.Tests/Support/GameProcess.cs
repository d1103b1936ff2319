/*
 * Launches the game's dll from the test output folder through the dotnet host, with both output
 * streams redirected. Run waits for the exit and returns the code and texts, while Start hands
 * back a live process whose output is discarded. Arguments go through ArgumentList, so paths with
 * spaces need no quoting.
 */
using System.Diagnostics;

namespace ElementHeist.Desktop.Tests.Support;

/// <summary>Runs the built game as a separate process, the way a player starts it, and collects its output.</summary>
internal static class GameProcess
{
    public static (int ExitCode, string Output, string Errors) Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    /// <summary>Starts the game in <paramref name="workingDirectory"/> and leaves it running; the caller ends it.</summary>
    public static Process Start(string workingDirectory, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ElementHeist.Desktop.dll"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        // The caller owns the process and must kill and dispose it; no timeout applies here.
        var process = Process.Start(info)!;
        // Drained so a chatty run never blocks on a full pipe.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    public static (int ExitCode, string Output, string Errors) Run(TimeSpan timeout, string[]? unsetVariables, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "ElementHeist.Desktop.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var v in unsetVariables ?? [])
        {
            // Removes the variable from the child's copy of the environment only; the test process
            // keeps its own.
            info.Environment.Remove(v);
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        // Both reads start before the wait. Otherwise a child that fills either pipe would block
        // on writing, never exit, and run into the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // The whole tree is killed so that processes the game started do not outlive the test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeout.TotalSeconds} s");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }
}
