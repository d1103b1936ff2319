using ElementHeist.Desktop.Rendering;

namespace ElementHeist.Desktop.Host;

internal sealed partial class DesktopApp
{
    private readonly List<double> _frameTimes = [];
    private readonly PartTimes _stepTimes = new();
    private readonly PartTimes _prepareTimes = new();
    private readonly PartTimes _boardTimes = new();
    private readonly PartTimes _uiTimes = new();
    private readonly PartTimes _presentTimes = new();
    private readonly List<long> _drawBytes = [];
    private readonly List<double> _threadCpu = [];
    private readonly List<double> _processCpu = [];
    private double _sceneLoadMs;
    private double _firstFrameMs;

    // A part of the frame: its wall time and the main thread's processor time in it, frame by frame. A part whose
    // wall time is well above its processor time waited, most likely on the software renderer's threads.
    private sealed class PartTimes
    {
        public List<double> Wall { get; } = [];

        public List<double> Cpu { get; } = [];

        public void Add(double wallMs, double cpuMs)
        {
            Wall.Add(wallMs);
            Cpu.Add(cpuMs);
        }
    }

    // The --bench figures: the whole frame, and the parts of it the renderer and the game step take.
    private void PrintTimings()
    {
        Console.WriteLine(Bench.Summary(_frameTimes, Space.CanvasWidth * _canvasScale, Space.CanvasHeight * _canvasScale));
        Console.WriteLine(Bench.Part("game step", _stepTimes.Wall, _stepTimes.Cpu));
        Console.WriteLine(Bench.Part("preparing the draw", _prepareTimes.Wall, _prepareTimes.Cpu));
        Console.WriteLine(Bench.Part("board", _boardTimes.Wall, _boardTimes.Cpu));
        Console.WriteLine(Bench.Part("interface", _uiTimes.Wall, _uiTimes.Cpu));
        Console.WriteLine(Bench.Part("present", _presentTimes.Wall, _presentTimes.Cpu));
        Console.WriteLine(Bench.Bytes("drawing allocated", _drawBytes));
        Console.WriteLine(Bench.Cpu(_threadCpu, _processCpu));
        Console.WriteLine($"  sprites painted: {_sprites!.Painted} ({_sprites.Count} kept)");
        Console.WriteLine(Bench.StartUp(_sceneLoadMs, _firstFrameMs));
    }
}
