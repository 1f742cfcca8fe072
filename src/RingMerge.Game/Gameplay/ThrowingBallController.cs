using System.Numerics;
using RingMerge.Engine.Input;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// Aiming: press anywhere on the play field, drag to point the arrow from the ring's centre, and
/// release to throw; the on-screen stick does the same by touch. On a keyboard the arrow keys
/// (or A and D) turn the aim and Up, W or Enter throws. Aiming is off while the ring sorts or merges.
/// </summary>
public sealed class ThrowingBallController : Engine.Core.Component
{
    public const string PressAction = "Press";
    public const float KeyTurnSpeed = 160f;

    private Vector2 _input;
    private bool _takeInput = true;
    private bool _pointerAiming;
    private float _keyboardAngle;
    private bool _keyboardAiming;
    private bool _stickAiming;

    public ThrowingBallBehaviour? Thrower { get; set; }
    public BallSortingController? Ring { get; set; }

    /// <summary>True while the aim arrow shows.</summary>
    public bool ArrowShown { get; private set; }
    /// <summary>The current aim on the play field (unit length while aiming, zero otherwise).</summary>
    public Vector2 AimDirection => _input;
    public bool TakesInput => _takeInput;

    protected override void OnEnable()
    {
        BallSortingController.InputStateChanged += OnInputStateChanged;
        _takeInput = !BallSortingController.Merging;
    }

    protected override void OnDisable()
    {
        BallSortingController.InputStateChanged -= OnInputStateChanged;
        HideArrow();
    }

    protected override void Update()
    {
        ReadPointer();
        ReadKeys();
    }

    // Aim follows the pointer after the frame's updates, as the arrow should show this frame's pointer.
    protected override void LateUpdate()
    {
        if (!_takeInput || !ArrowShown) return;
        if (_pointerAiming) _input = PointerDirection();
        if (Thrower is not null && ThrowingBallBehaviour.CurrentBall is { BallType: not EBallType.Normal })
            Thrower.Simulate(_input);
    }

    private void ReadPointer()
    {
        if (Input.PointerPressed && !Input.PointerOverUi && _takeInput)
        {
            _pointerAiming = true;
            _keyboardAiming = false;
            ShowArrow();
            _input = PointerDirection();
        }
        if (Input.PointerReleased && _pointerAiming)
        {
            _pointerAiming = false;
            if (_takeInput && ArrowShown) Release();
        }
    }

    private void ReadKeys()
    {
        if (_pointerAiming || _stickAiming || !_takeInput) return;
        var turn = 0f;
        if (Input.IsKeyHeld(Key.Left) || Input.IsKeyHeld(Key.A)) turn -= 1f;
        if (Input.IsKeyHeld(Key.Right) || Input.IsKeyHeld(Key.D)) turn += 1f;
        if (turn != 0f)
        {
            if (!_keyboardAiming) _keyboardAngle = ArrowShown ? ThrowAngle.FromDirection(_input) : _keyboardAngle;
            _keyboardAiming = true;
            _keyboardAngle = (_keyboardAngle + turn * KeyTurnSpeed * Time.UnscaledDeltaTime + 360f) % 360f;
            ShowArrow();
            _input = ThrowAngle.ToDirection(_keyboardAngle);
        }
        if (Input.WasKeyPressed(Key.Up) || Input.WasKeyPressed(Key.W) || Input.WasKeyPressed(Key.Enter))
        {
            if (!ArrowShown) _input = ThrowAngle.ToDirection(_keyboardAngle);
            _keyboardAiming = false;
            Release();
        }
    }

    /// <summary>
    /// The on-screen stick's value: while held it aims (a centred stick keeps the last aim), and
    /// letting go throws.
    /// </summary>
    public void StickInput(Vector2 value, bool held)
    {
        if (!_takeInput) return;
        if (held)
        {
            _pointerAiming = false;
            _keyboardAiming = false;
            _stickAiming = true;
            ShowArrow();
            if (value.LengthSquared() > 0.01f) _input = Vector2.Normalize(value);
            return;
        }
        if (!_stickAiming) return;
        _stickAiming = false;
        if (ArrowShown && _input != Vector2.Zero) Release();
        else HideArrow();
    }

    private void Release()
    {
        HideArrow();
        Thrower?.Throw(_input);
        _input = Vector2.Zero;
    }

    /// <summary>The pointer's direction from the ring's centre on screen, as a unit vector on the field.</summary>
    private Vector2 PointerDirection()
    {
        var center = PlayFieldProjection.WorldToScreen(Ring?.Transform.Position ?? Vector2.Zero);
        var offset = Input.PointerPosition - center;
        var field = new Vector2(offset.X, -offset.Y);
        return field.LengthSquared() < 1e-6f ? Vector2.Zero : Vector2.Normalize(field);
    }

    private void OnInputStateChanged(bool takeInput)
    {
        _takeInput = takeInput;
        // Taken away mid-aim: the aim goes too, so a later release cannot throw a stale direction.
        if (!takeInput && ArrowShown)
        {
            HideArrow();
            _input = Vector2.Zero;
            _pointerAiming = false;
            _keyboardAiming = false;
            _stickAiming = false;
        }
    }

    private void ShowArrow() => ArrowShown = true;

    private void HideArrow()
    {
        ArrowShown = false;
        Ring?.CloseOutlines();
    }
}
