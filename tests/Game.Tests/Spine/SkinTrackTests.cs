using ElementHeist.Game.Core;

namespace ElementHeist.Game.Tests.Spine;

/// <summary>The skin unlock track: fills in single precision and opens skins 1 to max − 1 in turn.</summary>
public sealed class SkinTrackTests
{
    public static TheoryData<float, float, int, int, int, float, int, float> Cases => new()
    {
        // start fill, step, max, start index, wins → fill, index, working fill
        { 0f, 0.5f, 4, 1, 1, 0.5f, 1, 0.5f },
        { 0f, 0.5f, 4, 1, 2, 0f, 2, 1f },
        { 0.8f, 0.2f, 4, 1, 1, 0f, 2, 1f },
        // Level 1 won, level 2 skipped for money: 0.7, 0.9, then 1.1 opens.
        { 0.5f, 0.2f, 4, 1, 2, 0.9f, 1, 0.9f },
        { 0.5f, 0.2f, 4, 1, 3, 0f, 2, 1.1f },
        // Five steps of 0.2 reach exactly 1 in single precision.
        { 0f, 0.2f, 4, 1, 4, 0.8f, 1, 0.8f },
        { 0f, 0.2f, 4, 1, 5, 0f, 2, 1f },
        // The working fill keeps the sum, so a further win in the same scene opens the next skin at once.
        { 0f, 0.5f, 4, 1, 3, 0f, 3, 1.5f },
        { 0.8f, 0.2f, 3, 1, 1, 0f, 2, 1f },
        { 0.8f, 0.2f, 3, 2, 1, 0f, 1, 1f },
        { 0.8f, 0.2f, 2, 1, 1, 0f, 1, 1f },
        { 0.8f, 0.2f, 0, 1, 1, 0f, 1, 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Counting_wins_fills_and_opens_skins(float fill, float step, int max, int index, int wins, float expectedFill, int expectedIndex, float expectedWorking)
    {
        var track = new SkinController { currentProcent = fill, procent = step, maxIndexValue = max, indexSkin = index, indexSkinBG = index };
        track.Initial();
        for (var i = 0; i < wins; i++)
        {
            track.CountingBefore();
        }

        Assert.Equal(expectedFill, track.currentProcent);
        Assert.Equal(expectedIndex, track.indexSkin);
        Assert.Equal(expectedIndex, track.indexSkinBG);
        Assert.Equal(expectedWorking, track._currentProcent);
    }

    [Fact]
    public void A_new_track_is_empty_at_skin_one()
    {
        var track = new SkinController();
        Assert.Equal((0f, 0f, 1, 1, 0, 0f, 0f), (track.currentProcent, track.procent, track.indexSkin, track.indexSkinBG, track.maxIndexValue, track._currentProcent, track._procent));
    }
}
