using ElementHeist.Desktop.Rendering;

namespace ElementHeist.Desktop.Host;

internal sealed partial class DesktopApp
{
    private readonly List<double> _frameTimes = [];
    private readonly List<double> _stepTimes = [];
    private readonly List<double> _prepareTimes = [];
    private readonly List<double> _boardTimes = [];
    private readonly List<double> _uiTimes = [];
    private readonly List<double> _presentTimes = [];
    private readonly List<long> _drawBytes = [];
    private readonly List<double> _threadCpu = [];
    private readonly List<double> _processCpu = [];
    private double _sceneLoadMs;
    private double _firstFrameMs;

    // The --bench figures: the whole frame, and the parts of it the renderer and the game step take.
    private void PrintTimings()
    {
        Console.WriteLine(Bench.Summary(_frameTimes, Space.CanvasWidth * _canvasScale, Space.CanvasHeight * _canvasScale));
        Console.WriteLine(Bench.Part("game step", _stepTimes));
        Console.WriteLine(Bench.Part("preparing the draw", _prepareTimes));
        Console.WriteLine(Bench.Part("board", _boardTimes));
        Console.WriteLine(Bench.Part("interface", _uiTimes));
        Console.WriteLine(Bench.Part("present", _presentTimes));
        Console.WriteLine(Bench.Bytes("drawing allocated", _drawBytes));
        Console.WriteLine(Bench.Cpu(_threadCpu, _processCpu));
        Console.WriteLine($"  sprites painted: {_sprites!.Painted} ({_sprites.Count} kept)");
        Console.WriteLine(Bench.StartUp(_sceneLoadMs, _firstFrameMs));
    }
}
