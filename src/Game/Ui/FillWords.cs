using System.Globalization;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;

namespace ElementHeist.Game.Ui;

/// <summary>
/// Says in words how far a filling picture has come ("New look: 50% unlocked"), so the win panel's filling skin
/// reads as progress towards a reward and not just a picture changing. Empty while the picture is hidden.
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

    private int _shown = -1;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (image is null || text is null)
        {
            return;
        }

        // Whole percents, floored, so 99.99% never reads as 100 before the picture is full.
        var percent = image.IsActiveAndEnabled ? (int)MathF.Floor(Math.Clamp(image.FillAmount, 0f, 1f) * 100f + 1e-3f) : -1;
        if (percent == _shown)
        {
            return;
        }

        _shown = percent;
        text.Value = percent < 0 ? string.Empty
            : percent >= 100 ? full
            : string.Format(CultureInfo.InvariantCulture, format, percent);
    }
}
