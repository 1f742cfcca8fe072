using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;

namespace RingMerge.Engine.Ui;

/// <summary>
/// Raises <see cref="Clicked"/> when it is pressed and released on. While held it tints its
/// target graphic with <see cref="PressedColor"/> and shrinks a little (<see cref="PressedScale"/>),
/// so a press reads even on a thumb-covered button; a button that is not interactable is tinted
/// <see cref="DisabledColor"/> and ignores presses, as does one under a group that is not
/// interactable. Put it on an object with an <see cref="Image"/>, or set <see cref="TargetGraphic"/>.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _interactable = true;
    private bool _held;
    // Set by the press and spent by its click: whatever the routing does, one press is one click.
    private bool _armed;
    private Vector2 _restScale = Vector2.One;

    public Graphic? TargetGraphic { get; set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) Release();
            ApplyLook();
        }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>The size while held, of the size at rest; 1 for no punch.</summary>
    public float PressedScale { get; set; } = 0.94f;

    public bool IsPressed => _held;

    public event Action? Clicked;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!CanAct) return;
        _armed = true;
        if (_held) return;
        _held = true;
        _restScale = Transform.LocalScale;
        Transform.LocalScale = _restScale * PressedScale;
        ApplyLook();
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_armed) return;
        _armed = false;
        if (CanAct) Clicked?.Invoke();
    }

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => ApplyLook();

    protected override void OnDisable()
    {
        Release();
        _armed = false;
    }

    private bool CanAct => _interactable && (Transform is not RectTransform rect || CanvasGroup.AllowsInteraction(rect));

    private void Release()
    {
        if (!_held) return;
        _held = false;
        Transform.LocalScale = _restScale;
        ApplyLook();
    }

    private void ApplyLook()
    {
        if (TargetGraphic is null) return;
        TargetGraphic.Tint = !_interactable ? DisabledColor : _held ? PressedColor : NormalColor;
    }
}
