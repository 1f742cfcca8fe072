using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Tweens;

namespace RingMerge.Game.Navigation;

/// <summary>A dialog that scales in and out; its close control is usable only while it is fully open.</summary>
public class PopupView : ContentBase
{
    private readonly List<GameObject> _closeButtonElements = new();
    private CloseControl? _listenedButton;
    private Tween? _scaleTween;
    private bool _closing;

    public CloseControl? CloseButton { get; set; }
    /// <summary>Shown and hidden together with the close control.</summary>
    public List<GameObject> CloseButtonElements => _closeButtonElements;

    /// <summary>The back key may close it: it has a close control.</summary>
    public virtual bool AllowsBack => CloseButton is not null;

    public virtual void Open(PopupParams parameters) => base.Open(parameters);

    /// <summary>False when the popup refuses to open.</summary>
    public virtual bool OpenPopup(PopupParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        _closing = false;
        StopScaling();
        Open(parameters);
        SetCloseButtonVisibility(false);
        if (parameters.CustomOpeningAnimation is { } animation)
        {
            animation(GameObject, () =>
            {
                // A popup closed before its animation called back is not opened any more.
                if (_closing || !IsShowing) return;
                FinishOpening();
            });
            return true;
        }
        Transform.LocalScale = new Vector2(ViewTweens.ClosedScale);
        _scaleTween = ViewTweens.Scale(Transform, 1f, ViewTweens.PopupOpenSeconds, Ease.OutBack).OnComplete(FinishOpening);
        return true;
    }

    public override void Close()
    {
        if (_closing) return;
        _closing = true;
        SetCloseButtonVisibility(false);
        StopScaling();
        if (!GameObject.ActiveInHierarchy)
        {
            FinishClosing();
            return;
        }
        _scaleTween = ViewTweens.Scale(Transform, ViewTweens.ClosedScale, ViewTweens.PopupCloseSeconds, Ease.InBack).OnComplete(FinishClosing);
    }

    public virtual void ClosePopup() => Close();

    public virtual void ClosePopupNow()
    {
        _closing = true;
        SetCloseButtonVisibility(false);
        StopScaling();
        FinishClosing();
    }

    public virtual void CloseButtonClicked()
    {
        if (CloseButton is { } button && button.GameObject.ActiveInHierarchy) Nav.Popup?.Close();
    }

    public void SetCloseButtonVisibility(bool show)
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
