/*
 * Checks that one busy physics scenario gives identical text twice in this process and once in a
 * fresh one. The test calls DeterminismScenario.Run directly, then RunInChildProcess starts the
 * test assembly with a command argument and captures its standard output. Whole strings are
 * compared, so the child must print the scenario's text and nothing else.
 */
using System.Globalization;
using System.Numerics;
using System.Diagnostics;
using System.Text;
using ElementHeist.Engine.Physics;
using static ElementHeist.Engine.Tests.Physics.PhysicsFixture;

namespace ElementHeist.Engine.Tests.Physics;

public class DeterminismTests
{
    [Fact]
    public void The_same_scene_and_input_give_the_same_poses_bit_for_bit_in_another_process()
    {
        var first = DeterminismScenario.Run();
        var second = DeterminismScenario.Run();
        var child = RunInChildProcess();

        Assert.Equal(first, second);
        // A new process starts every static counter afresh (Jitter's body and shape ids among them) and has its own JIT.
        Assert.Equal(first, child);
        // Guards the comparison itself: without an enter event, the zone's callbacks would be
        // missing from what is compared.
        Assert.Contains("enter", first, StringComparison.Ordinal);
    }

    /// <summary>Runs the scenario through this test assembly's entry point in a fresh <c>dotnet</c> process.</summary>
    private static string RunInChildProcess()
    {
        var assembly = typeof(DeterminismScenario).Assembly.Location;
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly);
        start.ArgumentList.Add(TestEntryPoint.DeterminismCommand);
        using var process = Process.Start(start)!;
        // Read in the background while standard output is drained below, since a child that fills
        // an unread pipe blocks and would not exit.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The scenario's child process did not finish within a minute.");
        }

        Assert.True(process.ExitCode == 0, $"The scenario's child process failed ({process.ExitCode}): {error.Result}");
        return output;
    }

    /// <summary>
    /// Tries DOTNET_HOST_PATH if it names an existing file, then this process's own path if that is
    /// dotnet, and otherwise leaves the bare name for the system to look up.
    /// </summary>
    private static string DotnetHost()
    {
        // Set by the SDK for the processes it starts; the test host itself usually runs under dotnet too.
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}

/// <summary>
/// A small busy board: tumbling crates, a door pushed over, a mover zig-zagging along walls by seeded input, a zone
/// trigger. Returns every object's final pose as raw float bits, plus the zone's callbacks.
/// </summary>
public static class DeterminismScenario
{
    public static string Run()
    {
        // The mover is steered by draws from world.Random, so the runs can only agree if each new
        // World starts that sequence at the same point.
        var world = new World();
        Floor(world, Vector3.Zero, new Vector2(30, 30));
        Box(world, "WallEast", new Vector3(4, 1, 0), new Vector3(1, 2, 30));
        Box(world, "WallNorth", new Vector3(0, 1, 6), new Vector3(30, 2, 1));
        var zone = Box(world, "Zone", new Vector3(2, 1, 2), new Vector3(2, 2, 2), trigger: true);
        var log = Log(zone);
        for (var i = 0; i < 6; i++)
        {
            var crate = Box(world, "Crate" + i.ToString(CultureInfo.InvariantCulture), new Vector3(-3 + (0.3f * i), 1 + (1.1f * i), -2), new Vector3(1, 1, 1));
            crate.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.2f * i, 0.1f);
            crate.AddComponent<Rigidbody>().Mass = 1 + i;
        }

        var door = Box(world, "Door", new Vector3(-6, 1, 3), new Vector3(1, 2, 0.2f));
        var doorBody = door.AddComponent<Rigidbody>();
        // Kinematic holds the door upright for the first 30 frames, half a second, until the loop
        // releases it.
        doorBody.IsKinematic = true;
        doorBody.UseGravity = false;
        var mover = Mover(world, new Vector3(0, 0, -1));
        for (var frame = 0; frame < 240; frame++)
        {
            if (frame == 30)
            {
                doorBody.UseGravity = true;
                doorBody.IsKinematic = false;
                // Comes after the switch to a dynamic body, so that the push can act on it. The
                // local point (0, 1, 0) is the top of the 2-unit door, which makes the impulse tip
                // it over.
                doorBody.AddImpulse(new Vector3(0, 0, 0.4f), door.Transform.TransformPoint(new Vector3(0, 1, 0)));
            }

            var heading = world.Random.Range(0, 8) * (MathF.PI / 4f);
            // The 0.6 added on both axes makes the random 45-degree headings drift toward +x and
            // +z, where the zone and the two walls stand; without it the mover would wander about
            // its start.
            var motion = new Vector3(MathF.Cos(heading) + 0.6f, 0, MathF.Sin(heading) + 0.6f) * (4f / 60f);
            mover.Move(motion + new Vector3(0, -9.81f / 60f / 60f, 0));
            world.Step(1f / 60f);
        }

        var text = new StringBuilder();
        foreach (var root in world.Roots)
        {
            var p = root.Transform.Position;
            var q = root.Transform.Rotation;
            text.Append(root.Name).Append(' ');
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // Raw bits show differences that rounded decimals would hide, even 0 against -0.
                // The value 1 is written as 3f800000.
                text.Append(BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture)).Append(' ');
            }

            text.AppendLine();
        }

        text.AppendLine(string.Join(",", log.Events));
        return text.ToString();
    }
}
