
namespace RingMerge.Game.Navigation;

/// <summary>A dialog that scales in and out; its close control is usable only while it is fully open.</summary>
public class PopupView : DialogView
{
    public virtual void Open(PopupParams parameters) => base.Open(parameters);

    /// <summary>False when the popup refuses to open.</summary>
    public virtual bool OpenPopup(PopupParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Closing = false;
        StopScaling();
        Open(parameters);
        SetCloseButtonVisibility(false);
        if (parameters.CustomOpeningAnimation is { } animation)
        {
            animation(GameObject, () =>
            {
                // A popup closed before its animation called back is not opened any more.
                if (Closing || !IsShowing) return;
                FinishOpening();
            });
            return true;
        }
        ScaleIn();
        return true;
    }

    public override void Close()
    {
        if (Closing) return;
        Closing = true;
        SetCloseButtonVisibility(false);
        StopScaling();
        if (!GameObject.ActiveInHierarchy)
        {
            FinishClosing();
            return;
        }
        ScaleOut();
    }

    public virtual void ClosePopup() => Close();

    public virtual void ClosePopupNow()
    {
        Closing = true;
        SetCloseButtonVisibility(false);
        StopScaling();
        FinishClosing();
    }

    public override void CloseButtonClicked()
    {
        if (CloseButton is { } button && button.GameObject.ActiveInHierarchy) Nav.Popup?.Close();
    }
}
