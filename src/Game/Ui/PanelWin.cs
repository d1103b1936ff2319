using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Ui;

/// <summary>
/// The screen of a won level: a title, the kills and the money, and the skin reward, whose picture fills by this
/// win's share of the skin track. The fill ends by moving on to the next level.
/// </summary>
public sealed class PanelWin : PanelModel
{
    /// <summary>Makes the fill's timer step with the panel.</summary>
    public PanelWin() => _startFill = StartFill;

    /// <summary>Enemies killed in the level.</summary>
    public Text? _countEnemyDie;

    /// <summary>Money count.</summary>
    public Text? _countMoney;

    /// <summary>Background of the skin being unlocked.</summary>
    public Image? _skinImageBG;

    /// <summary>Picture of the skin being unlocked, filled to the track.</summary>
    public Image? _skinImage;

    /// <summary>Fill speed, in fill amount per second.</summary>
    public float _speed = 0.5f;

    /// <summary>The score popup, hidden when the reward starts.</summary>
    public SceneObject? _popupScore;

    /// <summary>Title pictures to draw from (all but the last).</summary>
    public Sprite[] _titleSprites = [];

    /// <summary>The title picture.</summary>
    public Image? _title;

    /// <summary>The unlocked-skin animation; disabled until a skin unlocks.</summary>
    public Animator? _animOpenedSkin;

    /// <summary>Shine behind the skin during the reward.</summary>
    public SceneObject? _shine;

    /// <summary>The player's time from PLAY to the win, and the level's par beside it.</summary>
    public Text? _time;

    /// <summary>The level's par in seconds (its fastest proven win); 0 when the level has none.</summary>
    public float _par;

    // Game time at the level's start, for the player's time.
    private double _startedAt;

    /// <summary>Fill amount at or above which the skin counts as unlocked.</summary>
    public const double UnlockedFill = 0.9999;

    /// <inheritdoc/>
    public override void OnStarted() => _startedAt = World.Clock.TimeExact;

    /// <inheritdoc/>
    protected override void OnPanelStart()
    {
        // The results are written in place on the frame the level is won: their room is made with the scene.
        _countEnemyDie?.KeepRoom(Text.NumberRoom);
        _countMoney?.KeepRoom(Text.NumberRoom);
        _time?.KeepRoom(UsualTimeLine);
    }

    /// <inheritdoc/>
    public override void OnStopped()
    {
        if (!GameManager.IsWin)
        {
            return;
        }

        // The last title picture is never drawn: the draw runs over the first n − 1.
        var index = World.Random.Range(0, Math.Max(1, _titleSprites.Length - 1));
        _title!.Sprite = _titleSprites[index];
        _title.SetNativeSize();
        _countEnemyDie!.SetNumber(VM!.GetEnemyDie());
        _countMoney!.SetNumber(VM.GetMoney());
        if (_time is not null)
        {
            Span<char> line = stackalloc char[TimeLineRoom];
            _time.SetChars(line[..TimeLine(line, World.Clock.TimeExact - _startedAt, _par)]);
        }

        Open();
        SkinOpen();
    }

    // Room for the longest time line: a double's and a float's widest "0.0" forms and the words.
    private const int TimeLineRoom = 400;

    // The text's room for a time line of up to hours and a par beside it; a longer one grows it.
    private const int UsualTimeLine = 40;

    /// <summary>"Time 12.4 s   Par 9.9 s": the player's time, and the par when the level has one.</summary>
    public static string TimeLine(double seconds, float par)
    {
        Span<char> line = stackalloc char[TimeLineRoom];
        return new string(line[..TimeLine(line, seconds, par)]);
    }

    /// <summary>Writes the time line into <paramref name="destination"/>, made in place so the win's frame makes no
    /// string; returns how many characters it took (0 when they do not fit).</summary>
    public static int TimeLine(Span<char> destination, double seconds, float par)
    {
        var line = new CharWriter(destination);
        line.Append("Time ");
        line.Append(Math.Max(0, seconds), "0.0");
        line.Append(" s");
        if (par > 0)
        {
            line.Append("   Par ");
            line.Append(par, "0.0");
            line.Append(" s");
        }

        return line.Written.Length;
    }

    /// <summary>Shows the skin being unlocked at the track's value before this win, advances the track, and starts the fill.</summary>
    public void SkinOpen()
    {
        _popupScore!.SetActive(false);
        var skin = VM!.GetSkin();
        _shine!.SetActive(true);
        _skinImage!.SceneObject.SetActive(true);
        _skinImageBG!.SceneObject.SetActive(true);
        _skinImageBG.Sprite = VM.GetSpriteBG(skin.indexSkinBG);
        _skinImage.Sprite = VM.GetSprite(skin.indexSkin);
        _skinImage.FillAmount = skin.currentProcent;
        _skinImage.SetNativeSize();
        _skinImageBG.SetNativeSize();
        skin.CountingBefore();
        StartTimer(Wait.Seconds(1), _startFill);
    }

    // A timer for the second before the fill: it starts on the frame the level is won, where nothing else need allocate.
    private readonly TimerStep _startFill;

    private bool StartFill(int unused, out Wait next)
    {
        next = default;
        StartRoutine(SkinFill());
        return false;
    }

    private IEnumerator<Wait> SkinFill()
    {
        var skin = VM!.GetSkin();
        var image = _skinImage!;
        var target = image.FillAmount + skin.procent;
        while (true)
        {
            yield return Wait.FixedStep;
            image.FillAmount = MoveTowards(image.FillAmount, target, _speed * World.Clock.FixedDeltaTime);
            if ((double)image.FillAmount >= UnlockedFill)
            {
                _animOpenedSkin!.Enabled = true;
                yield return Wait.Seconds(3);
                break;
            }

            if (image.FillAmount >= target)
            {
                yield return Wait.Seconds(1);
                break;
            }
        }

        _shine!.SetActive(false);
        image.SceneObject.SetActive(false);
        _skinImageBG!.SceneObject.SetActive(false);
        VM.Next();
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);
}
