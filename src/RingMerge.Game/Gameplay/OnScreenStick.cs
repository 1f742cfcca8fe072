using System.Numerics;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The on-screen stick for touch play: pressing and dragging its knob aims (the knob's offset
/// from its rest point, up to <see cref="MovementRange"/>, is the aim) and letting go throws.
/// </summary>
public sealed class OnScreenStick : Engine.Core.Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private Vector2 _start;
    private Vector2 _downPoint;

    public float MovementRange { get; set; } = 50f;
    /// <summary>The knob that follows the finger.</summary>
    public RectTransform? Knob { get; set; }
    /// <summary>Where the value goes: the aim of the thrower.</summary>
    public ThrowingBallController? Aim { get; set; }
    /// <summary>The last value sent, each axis in −1..1 (y up).</summary>
    public Vector2 Value { get; private set; }

    protected override void Start() => _start = Knob?.AnchoredPosition ?? Vector2.Zero;

    public void OnPointerDown(PointerEventData eventData)
    {
        _downPoint = LocalPoint(eventData.Position);
        Send(Clamp(_downPoint), held: true);
    }

    public void OnDrag(PointerEventData eventData) =>
        Send(Clamp(LocalPoint(eventData.Position) - _downPoint), held: true);

    public void OnPointerUp(PointerEventData eventData) => Send(Vector2.Zero, held: false);

    private Vector2 LocalPoint(Vector2 screen) => GameObject.GetRectTransform().ScreenPointToLocalPoint(screen);

    private Vector2 Clamp(Vector2 offset)
    {
        var length = offset.Length();
        return length > MovementRange && length > 0 ? offset * (MovementRange / length) : offset;
    }

    private void Send(Vector2 offset, bool held)
    {
        if (Knob is not null) Knob.AnchoredPosition = _start + offset;
        // The UI's y runs down the screen; the field's runs up.
        Value = MovementRange > 0 ? new Vector2(offset.X, -offset.Y) / MovementRange : Vector2.Zero;
        // The level (and its thrower) is rebuilt with every run, so the aim is looked up when stale.
        if (Aim is null || Aim.IsDestroyed) Aim = FindObjectOfType<ThrowingBallController>();
        Aim?.StickInput(Value, held);
    }
}
