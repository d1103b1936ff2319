using System.Numerics;
using ElementHeist.Engine.Animation;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Ui;

/// <summary>
/// The camera rig of a level: it holds the camera (which shakes on its own, as a child) and moves it. The title
/// screen shows the whole board; the level's start moves the camera in. A board that fits the screen is then
/// framed whole in the part the interface leaves clear; on a bigger one the camera follows the player smoothly,
/// looking ahead the way they walk, and stops at the board's edges.
/// </summary>
public sealed class CameraFollow : View
{
    /// <summary>The board's geometry; set with the scene.</summary>
    public BoardFraming? framing;

    /// <summary>The part of the title screen the board is shown in: between the title and the hint line over the buttons.</summary>
    public ScreenBand titleBand = new(-0.6f, 0.6f);

    /// <summary>The part of the screen left clear during play (below the progress bar).</summary>
    public ScreenBand playBand = new(-0.94f, 0.78f);

    /// <summary>The camera's distance while it follows: the one that shows a board of the largest size that fits whole.</summary>
    public float followDistance = 20f;

    /// <summary>A board whose whole view needs up to this much more distance than following is still shown whole.</summary>
    public float fitSlack = 1.1f;

    /// <summary>Seconds of the player's walk the camera looks ahead.</summary>
    public float lookAhead = 0.45f;

    /// <summary>Longest look ahead, units.</summary>
    public float maxLookAhead = 2.2f;

    /// <summary>Time the camera takes to settle on where it should look, seconds.</summary>
    public float smoothTime = 0.3f;

    /// <summary>How far beyond the board's edge the camera may look, units.</summary>
    public float edgeMargin = 0.6f;

    /// <summary>Length of the move in from the title view, seconds.</summary>
    public float moveInSeconds = 1.1f;

    private Vector3 _overview;
    private Vector3 _framed;
    private Vector2 _focus;
    private Vector2 _focusVelocity;
    private Vector2 _ahead;
    private Vector2 _lastPlayer;
    private bool _tracking;
    private float _moveIn = -1f;

    /// <summary>True when the board is bigger than the screen and the camera follows the player.</summary>
    public bool Follows { get; private set; }

    /// <summary>The floor point the camera looks at during play.</summary>
    public Vector2 Focus => _focus;

    /// <summary>The camera's distance during play.</summary>
    public float PlayDistance { get; private set; }

    /// <summary>True once the move in from the title view has ended.</summary>
    public bool MovedIn => _moveIn >= 1f;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        var f = framing ?? throw new InvalidOperationException("The camera rig has no board framing.");
        var title = f.Fit(titleBand);
        _overview = f.PositionFor(title.Focus, title.Distance, titleBand);
        var play = f.Fit(playBand);
        Follows = play.Distance > followDistance * fitSlack;
        PlayDistance = Follows ? followDistance : play.Distance;
        _focus = play.Focus;
        _framed = f.PositionFor(play.Focus, play.Distance, playBand);
        Transform.LocalPosition = _overview;
        Transform.LocalRotation = f.Rotation;
        GameManager.OnStarted += OnStarted;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => GameManager.OnStarted -= OnStarted;

    /// <summary>The level started: the camera moves in from the whole board.</summary>
    public void OnStarted() => _moveIn = MathF.Max(_moveIn, 0f);

    /// <inheritdoc/>
    protected override void Update()
    {
        var dt = World.Clock.DeltaTime;
        var play = Follows ? FollowPose(dt) : _framed;
        if (_moveIn < 0f)
        {
            Transform.LocalPosition = _overview;
            return;
        }

        if (_moveIn < 1f && moveInSeconds > 0f)
        {
            _moveIn = MathF.Min(1f, _moveIn + (dt / moveInSeconds));
            Transform.LocalPosition = Vector3.Lerp(_overview, play, Easing.Apply(Ease.InOut, _moveIn));
            return;
        }

        _moveIn = 1f;
        Transform.LocalPosition = play;
    }

    private Vector3 FollowPose(float dt)
    {
        var f = framing!;
        if (VM?.GetPlayer() is { } player)
        {
            var p = player.Transform.Position;
            var here = new Vector2(p.X, p.Z);
            if (!_tracking)
            {
                _tracking = true;
                _lastPlayer = here;
                _focus = f.Clamp(here, PlayDistance, playBand, edgeMargin);
            }

            if (dt > 0f)
            {
                // Look ahead by the walk actually made, not the stick: pushing into a wall moves nothing, so the
                // view does not lean into the wall; slow creeping and a mover's tiny corrections are ignored.
                var velocity = (here - _lastPlayer) / dt;
                var speed = velocity.Length();
                var goal = speed is > 0.6f and < 30f ? velocity * MathF.Min(lookAhead, maxLookAhead / speed) : Vector2.Zero;
                _ahead = Vector2.Lerp(_ahead, goal, 1f - MathF.Exp(-dt / 0.4f));
                var target = f.Clamp(here + _ahead, PlayDistance, playBand, edgeMargin);
                _focus = f.Clamp(SmoothDamp(_focus, target, ref _focusVelocity, smoothTime, dt), PlayDistance, playBand, edgeMargin);
            }

            _lastPlayer = here;
        }

        return f.PositionFor(_focus, PlayDistance, playBand);
    }

    // A critically damped spring toward the target: it eases in and out and never overshoots much, whatever the frame time.
    private static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smooth, float dt)
    {
        var omega = 2f / MathF.Max(0.0001f, smooth);
        var x = omega * dt;
        var decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * decay;
        return target + ((change + temp) * decay);
    }
}
