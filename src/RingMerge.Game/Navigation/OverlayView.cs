/*
 * Opens and closes one overlay through DialogView's scale steps. Closing makes a repeated close do
 * nothing until the next open, and with animation disabled both directions go straight to their
 * finishing step.
 */
using System.Numerics;

namespace RingMerge.Game.Navigation;

/// <summary>A small modal layer that scales in and out, or shows and hides at once.</summary>
public class OverlayView : DialogView
{
    public OverlayParams? OverlayParams { get; private set; }

    public virtual void Open(OverlayParams parameters) => base.Open(parameters);

    public void OpenOverlay(OverlayParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        OverlayParams = parameters;
        Closing = false;
        // Comes before opening, so an unfinished scale-out cannot hide the view just reopened.
        StopScaling();
        Open(parameters);
        SetCloseButtonVisibility(false);
        // An earlier scale-out leaves the view at its closed size, and without animation nothing
        // below would restore it.
        Transform.LocalScale = Vector2.One;
        if (!parameters.AnimationEnabled)
        {
            FinishOpening();
            return;
        }
        ScaleIn();
    }

    public override void Close()
    {
        if (Closing) return;
        Closing = true;
        SetCloseButtonVisibility(false);
        StopScaling();
        if (OverlayParams is { AnimationEnabled: false } || !GameObject.ActiveInHierarchy)
        {
            FinishClosing();
            return;
        }
        ScaleOut();
    }

    public void CloseOverlay() => Close();

    public override void CloseButtonClicked()
    {
        if (CloseButton is { } button && button.GameObject.ActiveInHierarchy) Nav.Overlay?.Close();
    }
}
