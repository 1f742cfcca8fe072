/*
 * Shows one of several fixed notices on a single card, chosen by the type in its parameters. Open
 * looks the type up in two lists, one for the picture and one for the text, and splits the text
 * over two labels. It also stores whether the player may close the notice, and that one flag then
 * governs the back key, the close button and the button's visibility. Create builds the card with
 * empty labels, so Open must run before there is anything to read.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Popups;

/// <summary>
/// A short notice with a picture (an update to get, no ad ready, a wait, no connection), which the
/// player may or may not close. Nothing in the game opens it yet.
/// </summary>
public sealed class InformationPopup : PopupView
{
    public sealed record InformationImage(InformationType Type, IconShape Shape, Color Color);
    public sealed record InformationMessage(InformationType Type, string Message);

    /// <summary>
    /// Rewritten on each Open, so a notice does not inherit the rule of the one before; false until
    /// the first Open.
    /// </summary>
    private bool _canPlayerClose;

    /// <summary>The message's first line; the rest goes to <see cref="InformationDetail"/>, so each line is centred.</summary>
    public Label? InformationText { get; set; }
    public Label? InformationDetail { get; set; }
    public Icon? InformationImageView { get; set; }

    /// <summary>
    /// Searched by type, first match wins. A type with no entry leaves the previous picture in
    /// place, so a new InformationType needs a line here and in the messages below.
    /// </summary>
    public List<InformationImage> InformationImages { get; } =
    [
        new(InformationType.UpdateRequired, IconShape.Refresh, Palette.Mint),
        new(InformationType.AdsNotReady, IconShape.Video, Palette.Sky),
        new(InformationType.PleaseWait, IconShape.Star, Palette.Gold),
        new(InformationType.NoConnection, IconShape.Close, Palette.Coral),
    ];

    /// <summary>
    /// Each message has one line break, which is where Open divides it between the two labels. A
    /// type with no entry gives two empty labels.
    /// </summary>
    public List<InformationMessage> InformationMessages { get; } =
    [
        new(InformationType.UpdateRequired, "A new version is out.\nUpdate the game to keep playing."),
        new(InformationType.AdsNotReady, "No video is ready right now.\nTry again in a moment."),
        new(InformationType.PleaseWait, "Just a moment,\nthis will not take long."),
        new(InformationType.NoConnection, "No internet connection.\nCheck it and try again."),
    ];

    public bool CanPlayerClose => _canPlayerClose;
    public override bool AllowsBack => _canPlayerClose;

    public override void Open(PopupParams parameters)
    {
        // Opened by its content type alone (as when looking at screens), it shows the first notice.
        var info = parameters as InformationPopupParams;
        var type = info?.Type ?? InformationType.UpdateRequired;
        // Null or other parameters make the notice closable. This is set before base.Open, so the
        // rule already holds while the base opens the view.
        _canPlayerClose = info?.CanBeClosed ?? true;
        if (InformationImageView is { } view && InformationImages.Find(i => i.Type == type) is { } image)
        {
            view.Shape = image.Shape;
            view.Color = image.Color;
        }
        var message = InformationMessages.Find(m => m.Type == type)?.Message ?? string.Empty;
        // For "Just a moment,\nthis will not take long." the break is at index 14: the first label
        // takes characters 0 to 13 and the detail starts at 15. With no break the index is −1, so
        // the whole message goes to the first label and the detail is emptied, clearing any
        // earlier notice.
        var lineBreak = message.IndexOf('\n', StringComparison.Ordinal);
        if (InformationText is { } text) text.Text = lineBreak < 0 ? message : message[..lineBreak];
        if (InformationDetail is { } detail) detail.Text = lineBreak < 0 ? string.Empty : message[(lineBreak + 1)..];
        base.Open(parameters);
    }

    /// <summary>
    /// A caller can hide the button but cannot show it on a notice the player may not close.
    /// </summary>
    public override void SetCloseButtonVisibility(bool show) => base.SetCloseButtonVisibility(show && _canPlayerClose);

    /// <summary>
    /// Ignores the press on a locked notice, even if the cross is visible. Close itself is not
    /// overridden, so code can still dismiss what the player cannot.
    /// </summary>
    public override void CloseButtonClicked()
    {
        if (_canPlayerClose) base.CloseButtonClicked();
    }

    public static InformationPopup Create(Scene scene, Transform parent)
    {
        var root = scene.CreateUi(ContentTypes.InformationPopup, parent);
        root.GetRectTransform().Stretch();
        var card = UiKit.Card(scene, root.Transform, new Vector2(820, 580));
        var image = scene.CreateUi<Icon>("Picture", card.Transform, i => i.Shape = IconShape.Refresh);
        image.RectTransform.Place(UiAnchor.Top, new Vector2(0, 80), new Vector2(200, 200));
        var text = UiKit.Text(scene, card.Transform, string.Empty, 54, Palette.Cream, UiAnchor.Top, new Vector2(0, 320), new Vector2(720, 76));
        var detail = UiKit.Text(scene, card.Transform, string.Empty, 42, Palette.Muted, UiAnchor.Top, new Vector2(0, 410), new Vector2(720, 60));
        var close = UiKit.CloseCross(scene, card.Transform);
        // The component is added last because its setup hands over widgets that must already
        // exist.
        return root.AddComponent<InformationPopup>(p =>
        {
            p.InformationText = text;
            p.InformationDetail = detail;
            p.InformationImageView = image;
            p.CloseButton = close;
        });
    }
}
