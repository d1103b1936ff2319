/*
 * Covers the replay format and what happens when replays are played. The first tests take frames
 * to text and back, through Replay.Format and through ReplayRecorder, and check that a bad text is
 * refused with the line at fault. The others feed parsed frames to the game without a window,
 * through LevelRunner, PlaySession or HeadlessRun, and compare outcomes, positions and the sound
 * cues collected by a SilentSoundPlayer. A run repeats only when it gets the same scene, seed,
 * frame time and frames.
 */
using System.Numerics;
using ElementHeist.Content.Loading;
using ElementHeist.Session;
using ElementHeist.Game.Core;

namespace ElementHeist.Desktop.Tests;

public sealed class ReplayTests : IDisposable
{
    // Tap the start button, walk up-right onto the Wind pickup, wait out the element lock, then right onto Earth.
    private const string TwoPickups = """
            element-heist-replay 1 seed=5 dt=0.016666668 scene=0
            40 0 0
            2 0 0 touch 270 118
            10 0 0
            19 0.70710677 0.70710677
            62 0 0
            30 1 0
            5 0 0
            """;

    private readonly string _dir = Directory.CreateTempSubdirectory("element-heist-replay-").FullName;

    [Fact]
    public void FramesSurviveFormatAndParseAndRepeatsFoldIntoOneLine()
    {
        // Only neighbouring equal frames fold: the 40 idle ones become "40 0 0", while the last
        // frame, also without movement, keeps its own line because of its restart flag.
        ReplayFrame[] frames =
        [
            .. Enumerable.Repeat(ReplayFrame.Idle, 40),
            new(Vector2.Zero, true, new Vector2(270.5f, 420.25f)),
            new(Vector2.Zero, true, new Vector2(270.5f, 420.25f)),
            .. Enumerable.Repeat(new ReplayFrame(new Vector2(-0.70710677f, 0.70710677f), false, Vector2.Zero), 19),
            new(new Vector2(0.1f, -1f), false, Vector2.Zero, Paused: true),
            new(Vector2.Zero, false, Vector2.Zero, Restart: true),
        ];
        var replay = new Replay(7, 1f / 60f, 2, frames);
        var text = replay.Format();
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("element-heist-replay 1 seed=7 dt=0.016666668 scene=2", lines[0]);
        Assert.Equal(["40 0 0", "2 0 0 touch 270.5 420.25", "19 -0.70710677 0.70710677", "1 0.1 -1 pause", "1 0 0 restart"], lines[2..]);

        var back = Replay.Parse("x.replay", text);
        Assert.Equal(7, back.Seed);
        Assert.Equal(1f / 60f, back.FixedDeltaTime);
        Assert.Equal(2, back.Scene);
        // Frames are compared exactly, with no tolerance, so the text must carry enough digits to
        // restore each float: 0.016666668 has to read back as 1f / 60f.
        Assert.Equal(frames, back.Frames);
    }

    [Fact]
    public void TheRecorderWritesWhatTheParserReads()
    {
        var path = Path.Combine(_dir, "rec.replay");
        var frames = new[] { ReplayFrame.Idle, ReplayFrame.Idle, new(new Vector2(1, 0), true, new Vector2(3, 4)), ReplayFrame.Idle };
        // The inner scope disposes the recorder before the file is loaded, so that everything
        // written is on disk and the file is closed. The null scene must come back as null.
        using (var recorder = new ReplayRecorder(path, 3, 0.02f, null))
        {
            foreach (var f in frames)
            {
                recorder.Write(f);
            }
        }

        var back = Replay.Load(path);
        Assert.Equal(frames, back.Frames);
        Assert.Null(back.Scene);
        Assert.Equal(4, File.ReadAllLines(path).Length - 1);
    }

    [Theory]
    [InlineData("", 0, "the file is empty")]
    [InlineData("hello", 1, "not a replay")]
    [InlineData("element-heist-replay 2 seed=1 dt=0.02", 1, "version 2 is not supported")]
    [InlineData("element-heist-replay 1 dt=0.02", 1, "no seed=N field")]
    [InlineData("element-heist-replay 1 seed=1 dt=0", 1, "dt '0' is not a frame time")]
    [InlineData("element-heist-replay 1 seed=1 dt=0.02 colour=red", 1, "unknown header field 'colour'")]
    [InlineData("element-heist-replay 1 seed=1 dt=0.02\n# fine\n\n0 0 0", 4, "count '0' is not a whole number")]
    [InlineData("element-heist-replay 1 seed=1 dt=0.02\n5 1.5 0", 2, "outside -1 to 1")]
    [InlineData("element-heist-replay 1 seed=1 dt=0.02\n5 0 0 touch 3", 2, "'touch' needs the pointer's X and Y")]
    [InlineData("element-heist-replay 1 seed=1 dt=0.02\n5 0 0 jump", 2, "unknown word 'jump'")]
    [InlineData("element-heist-replay 1 seed=1 dt=0.02\n999999999 0 0", 2, "longer than")]
    [InlineData("element-heist-replay 1 seed=1 dt=1e-30", 1, "dt '1e-30' is not a frame time in seconds, from 0.001 to 0.1")]
    [InlineData("element-heist-replay 1 seed=1 dt=0.0009", 1, "dt '0.0009' is not a frame time")]
    [InlineData("element-heist-replay 1 seed=1 dt=0.02\n5 0 0 jjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjj", 2, "unknown word 'jjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjjj... (67 characters)'")]
    public void FaultsNameTheLine(string text, int line, string fault)
    {
        // The name passed here only labels the messages; the text is parsed from memory and no
        // such file exists.
        var ex = Assert.Throws<ReplayFormatException>(() => Replay.Parse("bad.replay", text));
        Assert.Equal(line, ex.Line);
        Assert.Contains(fault, ex.Message, StringComparison.Ordinal);
        Assert.StartsWith(line > 0 ? $"bad.replay:{line}: " : "bad.replay: ", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AReplayOverTwoPickupsEndsTheSameWayEveryTime()
    {
        var replay = Replay.Parse("two-pickups.replay", TwoPickups);
        var scenes = LevelCatalog.Embedded.CreateBuild();
        // With no grace time the run ends with the last recorded frame, so its frame count must
        // equal the replay's: 40 + 2 + 10 + 19 + 62 + 30 + 5 = 168.
        var first = LevelRunner.Run(scenes, 0, replay, graceSeconds: 0);
        var second = LevelRunner.Run(scenes, 0, replay, graceSeconds: 0);

        Assert.Empty(first.Errors);
        Assert.Equal(LevelOutcome.Neither, first.Outcome);
        Assert.Equal(replay.Frames.Count, first.Frames);
        Assert.NotNull(first.PlayerPosition);
        // Without this check two runs in which the player never reached a pickup would also agree,
        // and the comparisons below would prove little.
        Assert.True(first.PlayerElement is not (null or Game.Characters.TypeOfElement.Empty), $"{first.PlayerElement} at {first.PlayerPosition}");
        Assert.Equal(first.Outcome, second.Outcome);
        Assert.Equal(first.PlayerPosition, second.PlayerPosition);
        Assert.Equal(first.PlayerElement, second.PlayerElement);
        Assert.Equal(first.Frames, second.Frames);
    }

    [Fact]
    public void WhatHappensInTheGameBecomesSoundCues()
    {
        // The test keeps its own reference to the player, so the cues can still be read after the
        // game's statics are reset.
        var sound = new Engine.Services.SilentSoundPlayer();
        var world = GameWorld.Create(new Engine.WorldServices { Sound = sound });
        using var session = new PlaySession(world, LevelCatalog.Embedded.CreateBuild(), 0);
        foreach (var frame in Replay.Parse("two-pickups.replay", TwoPickups).Frames)
        {
            // The recorded axes are used as they stand; live play passes false, so that the
            // joystick drag is added to them.
            session.Step(frame, 1f / 60f, axesAreFinal: true);
        }

        GameStatics.Reset();
        // The touch is held for two frames but must count as one press.
        Assert.Equal(1, sound.Played.Count(static c => c == Engine.Services.SoundCues.Button));
        Assert.Contains(Engine.Services.SoundCues.Element, sound.Played);
    }

    [Fact]
    public void A_lost_fight_sounds_the_guard_noticing_the_death_and_the_blow_once_each()
    {
        var catalog = LevelCatalog.Embedded;
        // Single throws if the catalog has no such level or more than one, so a renamed level
        // fails here and not in a later check.
        var entry = catalog.Entries.Single(static e => e.FileName == "03-wrong-hand.yaml");
        var lose = Replay.Parse(entry.LoseReplay!, catalog.ReadReplay(entry.LoseReplay!));
        using var run = new HeadlessRun(catalog.CreateBuild(), entry.BuildIndex, lose.Seed, lose.FixedDeltaTime);
        // The grace time goes in as a number of frames, worked out by the run from its own frame
        // time.
        run.Play(lose.Frames, run.FramesFor(LevelRunner.DefaultGraceSeconds));

        Assert.Equal(LevelOutcome.Lost, run.End.Outcome);
        var played = ((Engine.Services.SilentSoundPlayer)run.World.Sound).Played;
        // Filtering keeps the order of play. Death passes the filter but is missing from the
        // expected list, so the test also fails if that cue sounds.
        var fight = played.Where(static c => c is Engine.Services.SoundCues.Alert or Engine.Services.SoundCues.Attack or Engine.Services.SoundCues.Death or Engine.Services.SoundCues.Lose).ToList();
        // The blow kills first, then its visual comes up.
        Assert.Equal([Engine.Services.SoundCues.Alert, Engine.Services.SoundCues.Lose, Engine.Services.SoundCues.Attack], fight);
        Assert.DoesNotContain(Engine.Services.SoundCues.Chest, played);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
