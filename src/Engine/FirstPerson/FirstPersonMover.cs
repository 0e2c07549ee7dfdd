using System.Numerics;
using Engine.Physics;

namespace Engine.FirstPerson;

/// <summary>
/// Flat-screen first-person controller. Each frame, in order: jump and gravity, the ground test (a sphere
/// against <see cref="GroundLayers"/>, triggers ignored), then the move through the character collider with
/// the speed eased toward walking or sprinting. Each late frame it turns: pitch on the camera target, yaw on
/// the body, by look × <see cref="RotationSpeed"/> × (frame time on a mobile device, 1 otherwise). While
/// disabled it neither moves nor turns the player.
/// </summary>
[RequiresComponent(typeof(CharacterCollider))]
[RequiresComponent(typeof(FirstPersonInputs))]
public sealed class FirstPersonMover : Component
{
    /// <summary>Look input with a squared length below this does not turn.</summary>
    public const float LookThreshold = 0.01f;
    public const float TerminalSpeed = 53f;

    /// <summary>The game's hub; its mobile flag chooses the look scaling (desktop when unset).</summary>
    public IMobileFlag? GM;
    public float MoveSpeed = 4f;
    public float SprintSpeed = 6f;
    public float RotationSpeed = 1f;
    public float SpeedChangeRate = 10f;
    public float JumpHeight = 1.2f;
    public float Gravity = -15f;
    public float JumpTimeout = 0.1f;
    public float FallTimeout = 0.15f;
    public bool Grounded = true;
    public float GroundedOffset = -0.14f;
    public float GroundedRadius = 0.5f;
    public int GroundLayers = (1 << Layers.Default) | (1 << Layers.Terrain);
    /// <summary>The object under the body that carries the camera and takes the pitch.</summary>
    public SceneObject? CameraTarget;
    public float TopClamp = 90f;
    public float BottomClamp = -90f;

    private float _pitch;
    private float _speed;
    private float _yawTurn;
    private float _verticalSpeed;
    private float _jumpTimeoutLeft;
    private float _fallTimeoutLeft;
    private Vector3 _lastMotion;
    private CharacterCollider? _controller;
    private FirstPersonInputs? _input;

    /// <summary>Pitch of the camera target in degrees.</summary>
    public float Pitch => _pitch;

    /// <summary>Vertical speed in m/s.</summary>
    public float VerticalSpeed => _verticalSpeed;

    /// <summary>Horizontal speed the mover is easing (m/s).</summary>
    public float Speed => _speed;

    protected internal override void OnStarted()
    {
        _controller = GetComponent<CharacterCollider>();
        _input = GetComponent<FirstPersonInputs>();
        _jumpTimeoutLeft = JumpTimeout;
        _fallTimeoutLeft = FallTimeout;
    }

    protected internal override void OnFrame()
    {
        if (_input == null || _controller == null) return;
        float dt = Time.DeltaTime;
        JumpAndGravity(dt);
        GroundTest();
        Move(dt);
    }

    protected internal override void OnLateFrame()
    {
        if (_input == null) return;
        Look(_input.look, GM is { IsMobile: true } ? Time.DeltaTime : 1f);
    }

    /// <summary>The turn of one late frame for a look input and multiplier.</summary>
    internal void Look(Vector2 look, float multiplier)
    {
        if (look.LengthSquared() < LookThreshold) return;
        _pitch += look.Y * RotationSpeed * multiplier;
        _yawTurn = look.X * RotationSpeed * multiplier;
        if (_pitch < -360f) _pitch += 360f;
        if (_pitch > 360f) _pitch -= 360f;
        _pitch = Math.Clamp(_pitch, BottomClamp, MathF.Max(BottomClamp, TopClamp));
        if (CameraTarget != null) CameraTarget.Transform.LocalRotation = Rotations.Euler(_pitch, 0f, 0f);
        Transform.Rotation = Transform.Rotation * Rotations.Yaw(_yawTurn);
    }

    private void JumpAndGravity(float dt)
    {
        var input = _input!;
        if (Grounded)
        {
            _fallTimeoutLeft = FallTimeout;
            if (_verticalSpeed < 0f) _verticalSpeed = -2f;
            if (input.jump && _jumpTimeoutLeft <= 0f)
            {
                _verticalSpeed = MathF.Sqrt(MathF.Max(0f, JumpHeight * -2f * Gravity));
                // The ground sphere reaches below the feet, so it still touches during the first part of the
                // rise: take the jump once, or it would be applied again every frame until the sphere clears.
                input.jump = false;
                _jumpTimeoutLeft = JumpTimeout;
            }
            if (_jumpTimeoutLeft >= 0f) _jumpTimeoutLeft -= dt;
        }
        else
        {
            _jumpTimeoutLeft = JumpTimeout;
            if (_fallTimeoutLeft >= 0f) _fallTimeoutLeft -= dt;
            input.jump = false;
        }
        if (_verticalSpeed < TerminalSpeed) _verticalSpeed += Gravity * dt;
    }

    private void GroundTest()
    {
        var p = Transform.Position;
        var centre = new Vector3(p.X, p.Y - GroundedOffset, p.Z);
        Grounded = this.Physics().SphereTouches(centre, GroundedRadius, GroundLayers, TriggerMode.Ignore);
    }

    private void Move(float dt)
    {
        var input = _input!;
        float target = input.sprint ? SprintSpeed : MoveSpeed;
        if (input.move == Vector2.Zero) target = 0f;
        float current = dt > 0f ? new Vector2(_lastMotion.X, _lastMotion.Z).Length() / dt : 0f;
        const float tolerance = 0.1f;
        float magnitude = input.analogMovement ? MathF.Min(1f, input.move.Length()) : 1f;
        if (current < target - tolerance || current > target + tolerance)
        {
            _speed = Mathx.Lerp(current, target * magnitude, dt * SpeedChangeRate);
            _speed = MathF.Round(_speed * 1000f) / 1000f;
        }
        else _speed = target;

        var direction = Vector3.Zero;
        if (input.move != Vector2.Zero)
            direction = (Transform.Right * input.move.X + Transform.Forward * input.move.Y).Normalized();
        var before = Transform.Position;
        _controller!.Move(direction * (_speed * dt) + new Vector3(0f, _verticalSpeed * dt, 0f));
        _lastMotion = Transform.Position - before;
    }
}
