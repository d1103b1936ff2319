using System.Numerics;
using ElementHeist.Session;

namespace ElementHeist.Content.Tests;

/// <summary>The person-timing transforms move the right frames: idle time goes before the PLAY press, or right after its release.</summary>
public sealed class PersonTimingTests
{
    private const float Dt = 0.1f;
    private static readonly ReplayFrame Press = new(Vector2.Zero, true, new Vector2(270, 118));
    private static readonly ReplayFrame Walk = new(new Vector2(0, 1), false, Vector2.Zero);

    // Two idle frames, a two-frame press, then two frames of walking.
    private static Replay Recorded() => new(1, Dt, 2, [ReplayFrame.Idle, ReplayFrame.Idle, Press, Press, Walk, Walk]);

    [Theory]
    [InlineData(0.3, 0, ".....PPWW", 5)]
    [InlineData(0, 0.3, "..PP...WW", 2)]
    [InlineData(0.3, 0.3, ".....PP...WW", 5)]
    [InlineData(0, 0, "..PPWW", 2)]
    public void Idle_frames_go_before_the_press_or_right_after_its_release(double beforePlay, double afterPlay, string expected, int pressAt)
    {
        var delayed = PersonTiming.DelayAfterPlay(PersonTiming.DelayPlay(Recorded(), beforePlay), afterPlay);

        Assert.Equal(expected, Picture(delayed));
        Assert.Equal(pressAt, PersonTiming.PlayPressFrame(delayed));
        Assert.Equal((1, Dt, 2), (delayed.Seed, delayed.FixedDeltaTime, delayed.Scene));
    }

    [Fact]
    public void A_replay_that_never_presses_has_no_PLAY_to_delay()
    {
        var replay = new Replay(1, Dt, 2, [ReplayFrame.Idle, Walk]);

        Assert.Equal(-1, PersonTiming.PlayPressFrame(replay));
        Assert.Throws<ArgumentException>(() => PersonTiming.DelayPlay(replay, 1));
    }

    [Theory]
    [InlineData(null, 0.5, 0.5)]           // wins at every delay: the default check stops at the fine steps' end
    [InlineData(null, 3.0, 3.0)]           // and the long check at its limit
    [InlineData(0.30, 3.0, 0.25)]          // the first loss ends it, though later delays win again
    [InlineData(0.05, 3.0, 0.0)]
    [InlineData(1.00, 3.0, 0.75)]          // past half a second the steps are a quarter second
    [InlineData(3.00, 3.0, 2.75)]
    public void Slack_is_the_largest_delay_before_the_first_loss(double? firstLoss, double upTo, double expected)
    {
        var asked = new List<double>();

        var slack = PersonTiming.Slack(d => { asked.Add(d); return firstLoss is not { } l || Math.Abs(d - l) > 1e-9; }, upTo);

        Assert.Equal(expected, slack, 9);
        Assert.All(asked, d => Assert.True(d <= upTo + 1e-9, $"asked {d} s, past {upTo} s"));
        Assert.Equal(asked.Order(), asked);
    }

    private static string Picture(Replay replay) =>
        string.Concat(replay.Frames.Select(f => f.PointerPressed ? 'P' : f.Axes != Vector2.Zero ? 'W' : '.'));
}
