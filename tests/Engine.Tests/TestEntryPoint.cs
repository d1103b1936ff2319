using ElementHeist.Engine.Tests.Physics;

namespace ElementHeist.Engine.Tests;

/// <summary>
/// The test assembly's own entry point (the test runner never calls it): tests start it in a child process to
/// compare a run in a fresh process with one in theirs.
/// </summary>
public static class TestEntryPoint
{
    /// <summary>Runs the physics determinism scenario and writes its result to standard output.</summary>
    public const string DeterminismCommand = "determinism";

    public static int Main(string[] args)
    {
        if (args is [DeterminismCommand])
        {
            Console.Out.Write(DeterminismScenario.Run());
            return 0;
        }

        Console.Error.WriteLine($"usage: dotnet exec ElementHeist.Engine.Tests.dll {DeterminismCommand}");
        return 2;
    }
}
