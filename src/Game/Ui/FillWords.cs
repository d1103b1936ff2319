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

    // Where the percentage goes in the format, found once for as long as the format stays the same; -1 for a
    // format of another shape (more items, escaped braces), which is formatted as a string instead.
    private string? _splitFrom;
    private int _hole = -1;

    /// <inheritdoc/>
    protected override void Start()
    {
        _resting = text?.Value;
        // The words are written in place as the fill moves: their room is made with the scene.
        text?.KeepRoom(format.Length + Text.NumberRoom);
    }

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
        if (percent < 0 || percent >= 100)
        {
            text.Value = percent < 0 ? _resting ?? string.Empty : full;
            return;
        }

        // Written in place: the fill changes the words up to a hundred times a win.
        if (!ReferenceEquals(_splitFrom, format))
        {
            _splitFrom = format;
            _hole = format.IndexOf("{0}", StringComparison.Ordinal) is var at and >= 0 && format.Count('{') == 1 && format.Count('}') == 1 ? at : -1;
        }

        if (_hole >= 0)
        {
            Span<char> room = stackalloc char[256];
            var words = new CharWriter(room);
            words.Append(format.AsSpan(0, _hole));
            words.Append(percent);
            words.Append(format.AsSpan(_hole + 3));
            if (!words.Failed)
            {
                text.SetChars(words.Written);
                return;
            }
        }

        text.Value = string.Format(CultureInfo.InvariantCulture, format, percent);
    }
}
