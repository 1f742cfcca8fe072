using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Tweens;

namespace RingMerge.Game.Navigation;

/// <summary>
/// What popups and overlays share: a close control that is usable only while the view is fully
/// open, and the scale tween that brings the view in and out.
/// </summary>
public abstract class DialogView : ContentBase
{
    private readonly List<GameObject> _closeButtonElements = new();
    private CloseControl? _listenedButton;
    private Tween? _scaleTween;

    public CloseControl? CloseButton { get; set; }
    /// <summary>Shown and hidden together with the close control.</summary>
    public List<GameObject> CloseButtonElements => _closeButtonElements;

    /// <summary>The back key may close it: it has a close control.</summary>
    public virtual bool AllowsBack => CloseButton is not null;

    /// <summary>
    /// A view that refuses the back key keeps it from the screens below, as a modal one does;
    /// one that stays up for good passes it on, or the game could never be left.
    /// </summary>
    public virtual bool PassesBackOn => false;

    /// <summary>True from a close until the next open.</summary>
    protected bool Closing { get; set; }

    public abstract void CloseButtonClicked();

    public virtual void SetCloseButtonVisibility(bool show)
    {
        if (CloseButton is not { } button) return;
        foreach (var element in _closeButtonElements) element.SetActive(show);
        button.GameObject.SetActive(show);
        if (show && _listenedButton is null)
        {
            _listenedButton = button;
            button.Clicked += OnCloseClicked;
        }
        else if (!show && _listenedButton is not null)
        {
            _listenedButton.Clicked -= OnCloseClicked;
            _listenedButton = null;
        }
    }

    /// <summary>Scales in from the closed size; the view counts as opened when it arrives.</summary>
    protected void ScaleIn()
    {
        Transform.LocalScale = new Vector2(ViewTweens.ClosedScale);
        _scaleTween = ViewTweens.Scale(Transform, 1f, ViewTweens.PopupOpenSeconds, Ease.OutBack).OnComplete(FinishOpening);
    }

    /// <summary>Scales out; the view is hidden and counts as closed when it is gone.</summary>
    protected void ScaleOut() =>
        _scaleTween = ViewTweens.Scale(Transform, ViewTweens.ClosedScale, ViewTweens.PopupCloseSeconds, Ease.InBack).OnComplete(FinishClosing);

    protected void FinishOpening()
    {
        _scaleTween = null;
        OnOpened();
        SetCloseButtonVisibility(true);
    }

    protected void FinishClosing()
    {
        _scaleTween = null;
        GameObject.SetActive(false);
        OnClosed();
    }

    protected void StopScaling()
    {
        _scaleTween?.Kill();
        _scaleTween = null;
    }

    protected override void OnDestroy() => StopScaling();

    private void OnCloseClicked() => CloseButtonClicked();
}
