using System.Globalization;
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Popups;

/// <summary>
/// The shuffle offer: shuffle a few ball pairs and play with double points for a while, or not.
/// Its result is the answer; an interstitial may follow once the ring has settled.
/// </summary>
public sealed class ShufflePopup : PopupView
{
    public const string BonusTimeFormat = "Stars for {0} Mins!";

    public Label? BonusTimeText { get; set; }
    /// <summary>The back key answers no, as the decline button does.</summary>
    public override bool AllowsBack => true;
    public Button? AcceptButton { get; set; }
    public Button? DeclineButton { get; set; }

    protected override void Awake()
    {
        if (AcceptButton is { } accept) accept.Clicked += Accept;
        if (DeclineButton is { } decline) decline.Clicked += Decline;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (AcceptButton is { } accept) accept.Clicked -= Accept;
        if (DeclineButton is { } decline) decline.Clicked -= Decline;
    }

    public override void Open(PopupParams parameters)
    {
        if (BonusTimeText is { } text)
        {
            int minutes = Singleton<GameConfig>.Instance.ShuffleBonusMultiplierTime;
            text.Text = string.Format(CultureInfo.InvariantCulture, BonusTimeFormat, minutes);
        }
        base.Open(parameters);
    }

    /// <summary>Closes with the answer; a second press while it closes changes nothing.</summary>
    public void Close(bool accepted)
    {
        if (Closing || !IsShowing) return;
        IsSuccess = accepted;
        if (Nav.Popup is { } popups && popups.ActiveView == this) popups.Close();
        else Close();
    }

    public override void CloseButtonClicked() => Close(false);

    public override void OnClosed()
    {
        var wasShowing = IsShowing;
        base.OnClosed();
        if (!wasShowing || !Singleton<GameConfig>.Instance.AdAfterPopupEnabled) return;
        // After the result has run: an accepted shuffle is merging by now, and the ad waits for it.
        CoroutineController.DoAfterCondition(static () => !BallSortingController.Merging,
            static () => GameController.Instance?.TryShowingInterstitial(afterMerge: false, source: null));
    }

    private void Accept() => Close(true);

    private void Decline() => Close(false);

    /// <summary>The popup: a card with the shuffle icon, the bonus line and the two answers.</summary>
    public static ShufflePopup Create(Scene scene, Transform parent)
    {
        var root = scene.CreateUi(ContentTypes.ShufflePopup, parent);
        root.GetRectTransform().Stretch();
        var card = UiKit.Card(scene, root.Transform, new Vector2(860, 900));
        UiKit.Text(scene, card.Transform, "Shuffle the ring?", 76, Palette.Cream, UiAnchor.Top, new Vector2(0, 60), new Vector2(760, 100));
        var icon = scene.CreateUi<Icon>("ShuffleIcon", card.Transform, i =>
        {
            i.Shape = IconShape.Shuffle;
            i.Color = Palette.Sky;
        });
        icon.RectTransform.Place(UiAnchor.Top, new Vector2(0, 190), new Vector2(200, 200));
        var bonus = UiKit.Text(scene, card.Transform, string.Empty, 60, Palette.Gold, UiAnchor.Top, new Vector2(0, 405), new Vector2(760, 90));
        UiKit.Text(scene, card.Transform, "Two pairs swap places, and every merge\nscores double while the timer runs.", 40,
            Palette.Muted, UiAnchor.Top, new Vector2(0, 500), new Vector2(740, 110));
        var accept = UiKit.TextButton(scene, card.Transform, "Shuffle!", UiAnchor.Bottom, new Vector2(0, -150), new Vector2(520, 120), Palette.Mint);
        var decline = UiKit.TextButton(scene, card.Transform, "No, thanks", UiAnchor.Bottom, new Vector2(0, -35), new Vector2(360, 84), Palette.Card);
        if (decline.TargetGraphic is Image face)
        {
            face.OutlineColor = Palette.CardEdge;
            face.OutlineThickness = 4;
        }
        if (decline.GameObject.GetComponentInChildren<Label>() is { } caption) caption.Color = Palette.Muted;
        return root.AddComponent<ShufflePopup>(p =>
        {
            p.BonusTimeText = bonus;
            p.AcceptButton = accept;
            p.DeclineButton = decline;
        });
    }
}
