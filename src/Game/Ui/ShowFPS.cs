using System.Globalization;
using System.Numerics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Ui;

/// <summary>
/// The frame-rate counter: a large label at the bottom-left of the screen with the display's rate at the latest
/// frame (the top-left corner holds the progress bar's level label, which it would cover). It survives scene loads;
/// the host shows and hides it (F2) through <see cref="Visible"/>.
/// </summary>
public sealed class ShowFPS : Component
{
    /// <summary>Frames per second measured on the latest interface pass.</summary>
    public static float fps { get => GameStatics.Current.Fps; set => GameStatics.Current.Fps = value; }

    /// <summary>Whether the label is drawn; the rate is measured either way.</summary>
    public static bool Visible { get => GameStatics.Current.FpsVisible; set => GameStatics.Current.FpsVisible = value; }

    /// <summary>Room the label takes from the bottom of the screen, in pixels.</summary>
    public const float LabelHeight = 72f;

    /// <summary>The label's style: font size 50, bold.</summary>
    public TextStyle? style;

    // Labels of the usual rates, made once each, so the pass builds no string per frame. Each entry is written
    // once, so every caller of one rate gets the same string.
    private static readonly string?[] Labels = new string?[1001];

    /// <summary>The label text for a rate: "FPS: " and the rate truncated toward zero.</summary>
    public static string LabelFor(float rate)
    {
        // A cast of an infinite or huge rate is undefined; clamp it to what an int holds.
        var whole = float.IsNaN(rate) ? 0 : rate >= int.MaxValue ? int.MaxValue : (int)rate;
        if (whole >= 0 && whole < Labels.Length)
        {
            if (Labels[whole] is { } known)
            {
                return known;
            }

            var made = "FPS: " + whole.ToString(CultureInfo.InvariantCulture);
            return Interlocked.CompareExchange(ref Labels[whole], made, null) ?? made;
        }

        // The latest label outside the table is kept, so a steady rate above it builds no string either.
        var state = GameStatics.Current;
        if (whole != state.FpsLastWhole || state.FpsLastLabel is null)
        {
            state.FpsLastWhole = whole;
            state.FpsLastLabel = "FPS: " + whole.ToString(CultureInfo.InvariantCulture);
        }

        return state.FpsLastLabel;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        // One counter per run: a scene loaded again would otherwise stack one more label (and object) each time.
        // A counter that has started and survives loads is the one to keep.
        var counters = new List<ShowFPS>();
        World.FindComponents(counters, includeInactive: true);
        foreach (var other in counters)
        {
            if (other != this && other.style is not null && other.SceneObject.SurvivesSceneLoad)
            {
                World.Destroy(SceneObject);
                return;
            }
        }

        style = new TextStyle { FontSize = 50, Bold = true };
        // Only a root survives a load with its tree: a counter placed inside the canvas must not keep the
        // whole canvas alive, so it leaves it first.
        if (Transform.Parent is not null)
        {
            Transform.SetParent(null);
        }

        World.DontDestroyOnLoad(SceneObject);
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        // The rate the player sees: the display's, which may differ from the game's fixed frames.
        var frame = World.Clock.DisplayDeltaTime;
        // A zero frame time (a paused or stalled host) has no rate: keep the last one rather than show infinity.
        if (frame > 0f && float.IsFinite(frame))
        {
            fps = 1f / frame;
        }

        if (Visible)
        {
            World.Gui.Label(new Vector2(0, World.ScreenSize.Y - LabelHeight), LabelFor(fps), style!);
        }
    }
}
