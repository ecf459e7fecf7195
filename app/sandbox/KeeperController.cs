using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.App.Sandbox;

/// <summary>
/// Steers the sandbox's keeper through its character controller. The mouse is the finger: holding the
/// left button and dragging gives a direction from the press point, full speed at
/// <see cref="FULL_SPEED_PIXELS"/>; the arrow keys, WASD and a gamepad stick steer through the input
/// axes, and whichever pushes harder wins. Directions follow the camera's heading, so "up" on the
/// screen is always away from the eye. Gravity keeps the keeper on the ground.
/// </summary>
public sealed class KeeperController : Component
{
    public const float FULL_SPEED_PIXELS = 15f;

    private const string LOG_TAG = "[KeeperController] ";
    private const float GRAVITY = 25f;
    private const float TURN_DEGREES_PER_SECOND = 720f;

    public float _speed = 7f;

    private CharacterController? _controller;
    private Vector2 _pressPoint;
    private bool _dragging;
    private float _fallSpeed;
    private bool _reportedBadPointer;

    /// <summary>This frame's steering in screen terms (x right, y up), length up to 1.</summary>
    public Vector2 _pMoveInput { get; private set; }

    /// <summary>This frame's walking direction on the ground, length up to 1.</summary>
    public Vector3 _pMoveDirection { get; private set; }

    protected override void OnCreate()
    {
        _controller = GetComponent<CharacterController>();
    }

    protected override void OnUpdate()
    {
        Vector2 drag = ReadDrag();
        var axes = new Vector2(Input.GetAxis(Input.HORIZONTAL), Input.GetAxis(Input.VERTICAL));
        Vector2 input = axes.LengthSquared() > drag.LengthSquared() ? axes : drag;
        if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
        _pMoveInput = input;
        _pMoveDirection = ToWorld(input);
        Move(_pMoveDirection, Time._pDeltaTime);
    }

    /// <summary>The drag offset from where the left button went down, as a share of full speed; nothing over the UI.</summary>
    private Vector2 ReadDrag()
    {
        Vector2 pointer = Input._pMousePosition;
        if (!float.IsFinite(pointer.X) || !float.IsFinite(pointer.Y))
        {
            if (!_reportedBadPointer) Log.Error(LOG_TAG + "The pointer position " + pointer + " is not a number; the drag is ignored");
            _reportedBadPointer = true;
            _dragging = false;
            return Vector2.Zero;
        }
        if (Input.GetMouseButtonDown(0))
        {
            // A press on the panel is the panel's, not the finger's.
            _dragging = UISystem.Of(_pSceneObject._pEngine).Raycast(pointer) == null;
            _pressPoint = pointer;
        }
        if (!Input.GetMouseButton(0)) _dragging = false;
        if (!_dragging) return Vector2.Zero;
        Vector2 offset = (pointer - _pressPoint) / FULL_SPEED_PIXELS;
        return offset.LengthSquared() > 1f ? Vector2.Normalize(offset) : offset;
    }

    private static Vector3 ToWorld(Vector2 input)
    {
        Vector3 forward = Vector3.UnitZ;
        Camera? cam = Camera._pMain;
        if (cam != null)
        {
            Vector3 f = cam._pTransform._pForward;
            f.Y = 0f;
            if (f.LengthSquared() > 1e-6f) forward = Vector3.Normalize(f);
        }
        // Left-handed, y up: right is up x forward.
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        return (right * input.X) + (forward * input.Y);
    }

    private void Move(Vector3 direction, float dt)
    {
        if (_controller == null || !(dt > 0f)) return;
        _fallSpeed = _controller._pIsGrounded ? 2f : _fallSpeed + (GRAVITY * dt);
        Vector3 motion = (direction * (_speed * dt)) + new Vector3(0f, -_fallSpeed * dt, 0f);
        _controller.Move(motion);
        if (direction.LengthSquared() > 1e-4f)
        {
            Quaternion want = MathUtil.LookRotation(new Vector3(direction.X, 0f, direction.Z), Vector3.UnitY);
            _pTransform._pRotation = MathUtil.RotateTowards(_pTransform._pRotation, want, TURN_DEGREES_PER_SECOND * dt);
        }
    }

    /// <summary>Stops the fall, for a keeper put back after falling off the world.</summary>
    public void ResetFall() => _fallSpeed = 0f;
}
