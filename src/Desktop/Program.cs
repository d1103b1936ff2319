using ElementHeist.Engine;

namespace ElementHeist.Desktop;

internal static class Program
{
    private static int Main()
    {
        // The window comes with the desktop host; until then the loop runs headless.
        Console.WriteLine("Element Heist: no window yet, running the game loop headless for 600 frames.");
        var world = new World();
        for (var i = 0; i < 600; i++)
        {
            world.Step(1f / 60f);
        }

        Console.WriteLine($"Ran {world.Clock.FrameCount} frames, {world.Clock.FixedStepCount} physics steps, {world.Clock.Time:0.00} s of game time.");
        return 0;
    }
}
