using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Tweens;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Medals;

/// <summary>
/// The main screen's medal button: the medal earned so far, or a darkened placeholder. A press
/// shrinks it away and opens the strip of all medals; it comes back when the strip has closed.
/// </summary>
public sealed class MedalButton : Component
{
    public const float ScaleDuration = 0.2f;

    private Button? _button;
    private Tween? _scale;

    /// <summary>A press: the argument runs once the medal strip has closed again.</summary>
    public event Action<Action>? Clicked;

    public Icon? Medal { get; set; }
    public GameObject? BlackenContainer { get; set; }
    public Button? Button
    {
        get => _button;
        set
        {
            if (_button is not null) _button.Clicked -= OnClick;
            _button = value;
            if (value is not null) value.Clicked += OnClick;
        }
    }

    /// <summary>Whether the button is away (shrinking, hidden or growing back) for the strip.</summary>
    public bool IsAway { get; private set; }

    protected override void Awake()
    {
        MedalController.RankChanged += SetElement;
        SetElement();
    }

    protected override void OnDestroy()
    {
        MedalController.RankChanged -= SetElement;
        Button = null;
        _scale?.Kill();
    }

    public void SetElement()
    {
        var rank = PlayerData.Rank;
        var earned = rank > Rank.None;
        if (earned && Medal is not null && MedalController.Instance is { } controller)
        {
            var picture = controller.GetMedalDataByRank(rank).Icon;
            Medal.Shape = picture.Shape;
            Medal.Color = picture.Tint;
        }
        Medal?.GameObject.SetActive(earned);
        BlackenContainer?.SetActive(!earned);
    }

    public void OnClick()
    {
        if (IsAway) return;
        IsAway = true;
        _scale = Transform.TweenLocalScale(Vector2.Zero, ScaleDuration, Ease.InSine).OnComplete(() =>
        {
            GameObject.SetActive(false);
            Clicked?.Invoke(OnContainerClosed);
        });
    }

    public void OnContainerClosed()
    {
        GameObject.SetActive(true);
        _scale?.Kill();
        _scale = Transform.TweenLocalScale(Vector2.One, ScaleDuration, Ease.OutSine).OnComplete(() => IsAway = false);
    }
}
