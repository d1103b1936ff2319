using System.Globalization;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;

namespace ElementHeist.Game.Ui;

/// <summary>
/// Says in words how far a filling picture has come ("New look: 50% unlocked"), so the win panel's filling skin
/// reads as progress towards a reward and not just a picture changing. While the picture is hidden the text keeps
/// the words it had at the start (a caption, say).
/// </summary>
public sealed class FillWords : Component
{
    /// <summary>The filling picture.</summary>
    public Image? image;

    /// <summary>Where the words go.</summary>
    public Text? text;

    /// <summary>The words below full, with the percentage as {0}.</summary>
    public string format = "New look: {0}% unlocked";

    /// <summary>The words when the picture is full.</summary>
    public string full = "Yours to wear from the next level";

    /// <summary>The fill that counts as full: the win panel's, so the words agree with its unlocked-skin animation.</summary>
    public double fullAt = PanelWin.UnlockedFill;

    private int _shown = -1;
    private string? _resting;

    /// <inheritdoc/>
    protected override void Start() => _resting = text?.Value;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (image is null || text is null)
        {
            return;
        }

        // Whole percents, floored, so a fill short of full never reads as 100.
        var fill = image.FillAmount;
        var percent = !image.IsActiveAndEnabled ? -1 : fill >= fullAt ? 100 : Math.Min(99, (int)MathF.Floor((Math.Clamp(fill, 0f, 1f) * 100f) + 1e-3f));
        if (percent == _shown)
        {
            return;
        }

        _shown = percent;
        text.Value = percent < 0 ? _resting ?? string.Empty
            : percent >= 100 ? full
            : string.Format(CultureInfo.InvariantCulture, format, percent);
    }
}
