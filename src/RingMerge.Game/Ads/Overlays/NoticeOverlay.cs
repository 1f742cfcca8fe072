using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Ads.Overlays;

/// <summary>
/// A short notice with an OK button. It counts as open the moment it shows and as closed the
/// moment its closing starts, so a caller can close one overlay and open the next in one step.
/// </summary>
public abstract class NoticeOverlay : OverlayView
{
    public Button? OkButton { get; private set; }

    public override bool AllowsBack => true;

    public override void Open(OverlayParams parameters)
    {
        base.Open(parameters);
        OnOpened();
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
    }

    public override void CloseButtonClicked()
    {
        if (Nav.Overlay is { } overlays && overlays.ActiveView == this) overlays.Close();
    }

    /// <summary>Builds a notice of type <typeparamref name="T"/>: a title, a line or two, and OK.</summary>
    public static T Build<T>(Scene scene, Transform parent, string contentType, string title, string message) where T : NoticeOverlay, new()
    {
        var overlay = UiKit.ViewRoot<T>(scene, contentType, parent);
        var card = UiKit.Card(scene, overlay.Transform, new Vector2(820, 600));
        UiKit.Text(scene, card.Transform, title, 72, Palette.Cream, UiAnchor.Top, new Vector2(0, 60), new Vector2(740, 100));
        var body = UiKit.Text(scene, card.Transform, message, 44, Palette.Muted, UiAnchor.Top, new Vector2(0, 190), new Vector2(720, 170));
        body.AutoShrink = true;
        var ok = UiKit.TextButton(scene, card.Transform, "OK", UiAnchor.Bottom, new Vector2(0, -60), new Vector2(420, 120), Palette.Gold);
        ok.Clicked += overlay.CloseButtonClicked;
        overlay.OkButton = ok;
        return overlay;
    }
}

/// <summary>Tells the player a rewarded ad needs a connection.</summary>
public sealed class NoInternetConnectionOverlay : NoticeOverlay
{
    public static NoInternetConnectionOverlay Create(Scene scene, Transform parent) =>
        Build<NoInternetConnectionOverlay>(scene, parent, ContentTypes.NoInternetOverlay,
            "No connection", "You are offline.\nConnect to the internet and try again.");
}

/// <summary>Tells the player no ad came in time, so there is no reward this time.</summary>
public sealed class AdNotReadyOverlay : NoticeOverlay
{
    public static AdNotReadyOverlay Create(Scene scene, Transform parent) =>
        Build<AdNotReadyOverlay>(scene, parent, ContentTypes.AdsNotReadyOverlay,
            "No ad right now", "There is no ad to watch at the moment.\nPlease try again a little later.");
}
