using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;

namespace RingMerge.Engine.Ui;

/// <summary>
/// What a pressable widget shares: while held it tints its target graphic with
/// <see cref="PressedColor"/> and shrinks a little (<see cref="PressedScale"/>), so a press reads
/// even under a thumb; when not interactable it is tinted <see cref="DisabledColor"/> and ignores
/// presses, as it does under a group that is not interactable. A press and a release on it is one
/// activation, never more. The target is the object's own graphic unless set.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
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

    /// <summary>Whether a press now would act: interactable, and no group above says otherwise.</summary>
    public bool CanAct => _interactable && (Transform is not RectTransform rect || CanvasGroup.AllowsInteraction(rect));

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!CanAct) return;
        _armed = true;
        OnPressed();
        if (_held) return;
        _held = true;
        _restScale = Transform.LocalScale;
        Transform.LocalScale = _restScale * PressedScale;
        ApplyLook();
    }

    // The size comes back before the release is hit-tested, so a release near the edge still counts.
    public void OnPointerUp(PointerEventData eventData) => Release();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_armed) return;
        _armed = false;
        if (CanAct) OnActivated();
    }

    /// <summary>The pointer went down on the widget while it can act.</summary>
    protected virtual void OnPressed() { }

    /// <summary>A press and release on the widget while it can act.</summary>
    protected abstract void OnActivated();

    // Subclasses that override these call the base.
    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => ApplyLook();

    protected override void OnDisable()
    {
        Release();
        _armed = false;
    }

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
