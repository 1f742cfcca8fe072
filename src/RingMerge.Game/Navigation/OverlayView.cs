using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Tweens;

namespace RingMerge.Game.Navigation;

/// <summary>A small modal layer that scales in and out, or shows and hides at once.</summary>
public class OverlayView : ContentBase
{
    private readonly List<GameObject> _closeButtonElements = new();
    private CloseControl? _listenedButton;
    private Tween? _scaleTween;
    private bool _closing;

    public CloseControl? CloseButton { get; set; }
    public List<GameObject> CloseButtonElements => _closeButtonElements;
    public OverlayParams? OverlayParams { get; private set; }

    /// <summary>The back key may close it: it has a close control.</summary>
    public virtual bool AllowsBack => CloseButton is not null;

    public virtual void Open(OverlayParams parameters) => base.Open(parameters);

    public void OpenOverlay(OverlayParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        OverlayParams = parameters;
        _closing = false;
        StopScaling();
        Open(parameters);
        SetCloseButtonVisibility(false);
        Transform.LocalScale = Vector2.One;
        if (!parameters.AnimationEnabled)
        {
            FinishOpening();
            return;
        }
        Transform.LocalScale = new Vector2(ViewTweens.ClosedScale);
        _scaleTween = ViewTweens.Scale(Transform, 1f, ViewTweens.PopupOpenSeconds, Ease.OutBack).OnComplete(FinishOpening);
    }

    public override void Close()
    {
        if (_closing) return;
        _closing = true;
        SetCloseButtonVisibility(false);
        StopScaling();
        if (OverlayParams is { AnimationEnabled: false } || !GameObject.ActiveInHierarchy)
        {
            FinishClosing();
            return;
        }
        _scaleTween = ViewTweens.Scale(Transform, ViewTweens.ClosedScale, ViewTweens.PopupCloseSeconds, Ease.InBack).OnComplete(FinishClosing);
    }

    public void CloseOverlay() => Close();

    public virtual void CloseButtonClicked()
    {
        if (CloseButton is { } button && button.GameObject.ActiveInHierarchy) Nav.Overlay?.Close();
    }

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

    protected override void OnDestroy() => StopScaling();

    private void OnCloseClicked() => CloseButtonClicked();

    private void FinishOpening()
    {
        _scaleTween = null;
        OnOpened();
        SetCloseButtonVisibility(true);
    }

    private void FinishClosing()
    {
        _scaleTween = null;
        GameObject.SetActive(false);
        OnClosed();
    }

    private void StopScaling()
    {
        _scaleTween?.Kill();
        _scaleTween = null;
    }
}
