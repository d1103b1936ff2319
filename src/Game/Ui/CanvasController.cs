using ElementHeist.Engine.Loop;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Ui;

/// <summary>Makes the screen's canvas known to the view-model, so that flying rubies can be placed on it.</summary>
public sealed class CanvasController : View
{
    /// <inheritdoc/>
    protected override void Start() => StartRoutine(WaitViewModel());

    private IEnumerator<Wait> WaitViewModel()
    {
        while (!HasVM)
        {
            yield return Wait.NextFrame;
        }

        VM!.SetCanvas(this);
    }
}
