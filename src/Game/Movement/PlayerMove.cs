using System.Numerics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;

namespace ElementHeist.Game.Movement;

/// <summary>
/// Moves the player by the joystick every frame, with gravity, facing and the run animation, and lays a footprint
/// at a fixed cadence. Added by the player when the level starts.
/// </summary>
public sealed class PlayerMove : Component, IMovable
{
    /// <summary>The player being moved.</summary>
    public PlayerController? _pc;

    /// <summary>Vertical velocity carried from frame to frame.</summary>
    public Vector3 _gravityVelocity;

    /// <summary>This frame's planar displacement.</summary>
    public Vector3 _playerVelocity;

    /// <summary>Gravity in units per second squared (negative is down).</summary>
    public readonly float gravityValue = -9.81f;

    /// <summary>Least time between two footprints, in seconds.</summary>
    public float _cooldown = 0.3f;

    /// <summary>Seconds since the last footprint.</summary>
    public float _tmpTime;

    /// <inheritdoc/>
    protected override void Start() => _pc ??= GetComponent<PlayerController>();

    /// <inheritdoc/>
    protected override void Update() => Move();

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // Stopped before its first frame (a death in the frame the level started) still stills the run animation.
        _pc ??= GetComponent<PlayerController>();
        _pc?.Animator?.SetFloat("Speed_f", 0f);
    }

    /// <summary>One movement step.</summary>
    public void Move()
    {
        var pc = _pc!;
        var joystick = pc.Joystick;
        var h = joystick?.Horizontal ?? 0f;
        var v = joystick?.Vertical ?? 0f;
        var dt = World.Clock.DeltaTime;
        var mover = pc.Controller!;

        var d = new Vector3(h, 0f, v);
        _playerVelocity = d * (pc.Speed * dt);
        if (mover.IsGrounded)
        {
            _gravityVelocity = new Vector3(0f, gravityValue, 0f);
        }
        else
        {
            _gravityVelocity.Y += gravityValue * dt;
        }

        if (_playerVelocity.LengthSquared() >= 1e-10f)
        {
            Transform.Rotation = Transform.LookRotation(d, Vector3.UnitY);
        }

        mover.Move(_playerVelocity + (_gravityVelocity * dt));
        var speed = mover.Velocity.Length();
        pc.Animator?.SetFloat("Speed_f", speed);
        if (speed > 0f && _tmpTime > _cooldown)
        {
            CreateFoot();
            _tmpTime = 0f;
        }
        else
        {
            _tmpTime += dt;
        }
    }

    /// <summary>Takes a footprint from the pool and lays it under the player.</summary>
    public void CreateFoot()
    {
        var pool = Pooled.current;
        if (!pool.Exists())
        {
            return;
        }

        var foot = pool!.GetPooledObject();
        if (foot is null)
        {
            return;
        }

        foot.Transform.SetPositionAndRotation(Transform.Position - (Vector3.UnitY * 0.8f), Transform.Rotation);
        foot.SetActive(true);
    }
}
