/*
 * Opens and closes modal overlays and keeps the image behind them in step. Both Open forms end in
 * Initialize, then UpdateBackground, then the view's own opening, so the background goes by the
 * ActiveView found after Initialize. Closing has two stages: Close asks the active view to close,
 * and ContentClosed settles the background after the base class has handled the end.
 */
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.Navigation;

/// <summary>Small modal layers above popups; at most one is meant to be shown.</summary>
public sealed class OverlayManager : ContentManagerBase
{
    // Writes under the base's name, as the overlay steps have always read in the logs.
    private static readonly KesLog Log = new("ContentManagerBase", DebugLevels.Info);

    private Color _initialBackgroundColor = Color.Clear;

    public Image? BackgroundImage { get; set; }
    public OverlayView? ActiveOverlayView => ActiveView as OverlayView;

    /// <summary>Refused while another overlay is shown.</summary>
    public ContentBase? Open(string contentType)
    {
        if (ActiveView is not null)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Can NOT open {0} overlay because {1} is ALREADY active!", contentType, ActiveView.ContentType));
            return null;
        }
        return Open(new OverlayParams(contentType, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled: true));
    }

    /// <summary>Opens without looking for an active overlay.</summary>
    public ContentBase? Open(OverlayParams? parameters)
    {
        if (parameters is not null) Log.Debug("Opening Overlay: " + parameters.ContentType);
        var view = Initialize(parameters);
        if (view is null || parameters is null) return null;
        UpdateBackground(parameters.ShowBackgroundImage);
        if (view is OverlayView overlay) overlay.OpenOverlay(parameters);
        else
        {
            // OverlayView reports its own arrival through OpenOverlay and FinishOpening; any other
            // view is reported opened right here.
            view.Open(parameters);
            view.OnOpened();
        }
        return view;
    }

    public override void Close()
    {
        base.Close();
        if (ActiveView is null) return;
        Log.Debug("Closing Overlay: " + ActiveView.ContentType);
        ActiveView.Close();
    }

    public override void ContentClosed(bool isSuccess)
    {
        if (ActiveView is not null) Log.Debug("Overlay Closed: " + ActiveView.ContentType);
        base.ContentClosed(isSuccess);
        // Must follow the base call, because the outcome hangs on ActiveView: with none left, the
        // image is hidden and its saved colour put back.
        UpdateBackground(true);
    }

    public void CloseButtonClicked()
    {
        if (ActiveOverlayView is not { } overlay)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }
        overlay.CloseButtonClicked();
    }

    public ContentBase? GetOverlayView(string contentType) => FindView(contentType);

    private void UpdateBackground(bool show)
    {
        if (BackgroundImage is null) return;
        if (ActiveView is null)
        {
            BackgroundImage.Color = _initialBackgroundColor;
            BackgroundImage.GameObject.SetActive(false);
            return;
        }
        // Returning early while the image is up keeps the saved colour from being replaced by the
        // transparent one. With the template's black at alpha 0.6 and show false, 0.6 is saved, 0
        // is drawn, and 0.6 returns on hiding.
        if (BackgroundImage.GameObject.ActiveSelf) return;
        _initialBackgroundColor = BackgroundImage.Color;
        // Even a transparent background swallows touches, which is what makes an overlay modal.
        if (!show) BackgroundImage.Color = _initialBackgroundColor.WithAlpha(0f);
        BackgroundImage.GameObject.SetActive(true);
    }
}
