/*
 * Builds the leaderboard interface in code as trees of nodes, with components attached and wired
 * through their properties. Register gives navigation the builders for the popup and the profile
 * overlay, while AddToSlider fits the boards onto an existing page. Both the popup and the page go
 * through Tabs, which hands Tab and BoardView on as factories; BoardView does the same with Row,
 * so tabs, boards and rows are made when those factories are called. Nothing is stored here
 * between calls. Header and row columns are placed separately and have to be changed together.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Navigation;
using RingMerge.Game.Navigation.Widgets;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>Builds the boards' screens: the popup, the slider page, the board views, rows and the profile overlay.</summary>
public static class LeaderboardScreenTemplates
{
    private const float PopupWidth = 980f;
    private const float PopupHeight = 1580f;
    /// <summary>
    /// Clears the popup's title, which ends at 40 + 96 = 136.
    /// </summary>
    private const float TabsTop = 150f;
    private const float TabHeight = 110f;
    private const float BoardsTop = TabsTop + TabHeight + 24f;
    /// <summary>
    /// The time strip covers 0 to 60 and the headers 76 to 126, so the list starts 14 below them.
    /// The viewport and the pin area both use this value and must keep the same top edge.
    /// </summary>
    private const float ListTop = 140f;
    /// <summary>
    /// One column of 170 plus the 20 margin. Shifting the score left by this much, from -20 to
    /// -210, frees the right-hand column for the reward.
    /// </summary>
    private const float RewardColumn = 190f;

    public static void Register(Scene scene, TalNavigation navigation)
    {
        ArgumentNullException.ThrowIfNull(navigation);
        // Both managers must already exist on the navigation object. The builders run when a
        // manager invokes them, and each run creates a fresh tree in the captured scene.
        navigation.PopupManager!.AddTemplate(ContentTypes.LeaderboardPopup, parent => Popup(scene, parent));
        navigation.OverlayManager!.AddTemplate(ContentTypes.PlayerInfoOverlay, parent => ProfileOverlay(scene, parent));
    }

    /// <summary>Puts the boards on the slider's leaderboard page; page and button stay only while the boards are on.</summary>
    public static LeaderboardCarouselElement? AddToSlider(Scene scene, NewCarouselSlider slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        // Set before the page check, so the rule applies even to a slider without a leaderboard
        // page. As a delegate it reads the config each time it is asked, not once here.
        slider.IsLeaderboardEnabled = static () => LeaderboardConfig.Instance.LeaderboardEnabled;
        if (slider.LeaderboardPage is not { } page) return null;
        // Removes the page's own title, which the one built below replaces. Counting down keeps
        // the remaining indices valid if a destroyed child leaves the list at once.
        for (var i = page.ChildCount - 1; i >= 0; i--)
            if (page.GetChild(i).GameObject.Name == "Title") Component.Destroy(page.GetChild(i).GameObject);

        var backdrop = scene.CreateUi<Image>("LeaderboardBackdrop", page, i =>
        {
            i.Color = Palette.Night;
            i.CornerRadius = 48;
        });
        // The vertical layout hangs together: the backdrop starts at 400, the title runs from 420
        // to 516 and the boards start at 530.
        backdrop.RectTransform.Stretch(0, 400, 0, 0);
        var title = UiKit.Text(scene, page, "Leaderboards", 80, Palette.Gold, UiAnchor.Top, new Vector2(0, 420), new Vector2(700, 96));
        title.ShadowOffset = new Vector2(0, 5);
        var body = scene.CreateUi("Boards", page).GetRectTransform();
        body.Stretch(40, 530, 40, CarouselSliderTemplate.PageListBottom);
        // The same colour as the backdrop above, because it ends up behind the pinned row, where a
        // different one would show as a strip.
        var tabs = Tabs(scene, body, top: 0, Palette.Night);
        // A child of the page and not of the boards' body, so the message can be shown or hidden
        // without touching the boards.
        var waiting = UiKit.Text(scene, page, "Loading the boards…", 48, Palette.Muted, UiAnchor.Center, new Vector2(0, 100), new Vector2(800, 80));
        return page.GameObject.AddComponent<LeaderboardCarouselElement>(c =>
        {
            c.CarouselSlider = slider;
            c.MyPageRect = page;
            c.TabsElement = tabs;
            c.NotAvailableYetContainer = waiting.GameObject;
        });
    }

    /// <summary>
    /// Builds the popup's tree first and adds the LeaderboardPopup component last, once the tabs
    /// and close button it refers to exist.
    /// </summary>
    public static LeaderboardPopup Popup(Scene scene, Transform parent)
    {
        var root = scene.CreateUi(ContentTypes.LeaderboardPopup, parent);
        root.GetRectTransform().Stretch();
        var card = UiKit.Card(scene, root.Transform, new Vector2(PopupWidth, PopupHeight), new Vector2(0, 20));
        var title = UiKit.Text(scene, card.Transform, "Leaderboards", 76, Palette.Gold, UiAnchor.Top, new Vector2(0, 40), new Vector2(700, 96));
        title.ShadowOffset = new Vector2(0, 5);
        var close = UiKit.IconButton(scene, card.Transform, IconShape.Close, UiAnchor.TopRight, new Vector2(-30, 30), 88);
        var body = scene.CreateUi("Boards", card.Transform).GetRectTransform();
        body.Stretch(30, TabsTop, 30, 40);
        // This colour travels through Tabs and BoardView to the wrapper's PinBackdrop, so it
        // should match the surface under the list.
        var tabs = Tabs(scene, body, top: 0, Palette.Card);
        var popup = root.AddComponent<LeaderboardPopup>(p =>
        {
            p.TabsElement = tabs;
            p.CloseButton = close.GameObject.AddComponent<CloseControl>();
        });
        return popup;
    }

    /// <summary>
    /// Lays a tab strip and a view area into the body and puts the controlling component on the
    /// body itself. The backdrop is not drawn here, only captured for the boards the view factory
    /// builds.
    /// </summary>
    private static LeaderboardTabsElement Tabs(Scene scene, RectTransform body, float top, Color backdrop)
    {
        var strip = scene.CreateUi<Image>("Tabs", body, i =>
        {
            i.Color = Palette.Ink.WithAlpha(0.8f);
            // Half the strip's height turns its ends into half circles.
            i.CornerRadius = TabHeight / 2;
        });
        strip.RectTransform.SetAnchors(UiAnchor.TopLeft, UiAnchor.TopRight);
        strip.RectTransform.Pivot = UiAnchor.Top;
        strip.RectTransform.AnchoredPosition = new Vector2(0, top);
        // With anchors at both top corners, the width here is added to the parent's width, so 0
        // means full width.
        strip.RectTransform.SizeDelta = new Vector2(0, TabHeight);
        var views = scene.CreateUi("Views", body).GetRectTransform();
        // With top at 0 the views begin at 110 + 24 = 134, leaving a gap of 24 under the strip.
        views.Stretch(0, top + TabHeight + 24f, 0, 0);
        var group = strip.GameObject.AddComponent<ToggleGroup>();
        return body.GameObject.AddComponent<LeaderboardTabsElement>(t =>
        {
            t.TabParent = strip.Transform;
            t.ViewParent = views;
            t.Group = group;
            // The tabs element supplies the index and count, so the number of tabs is not fixed
            // here.
            t.TabFactory = (parent, index, count) => Tab(scene, parent, index, count);
            t.ViewFactory = parent => BoardView(scene, parent, backdrop);
        });
    }

    /// <summary>
    /// Builds one tab as an equal share of the strip. The index counts from 0 and must be below
    /// count.
    /// </summary>
    private static LeaderboardToggleElement Tab(Scene scene, Transform parent, int index, int count)
    {
        // Invisible, but it is the toggle's target graphic and spans the whole tab, also while the
        // highlight is not shown.
        var face = scene.CreateUi<Image>("Tab" + index, parent, i => i.Color = Color.Clear);
        var rect = face.RectTransform;
        // With 4 tabs, tab 1 spans 0.25 to 0.5 of the width. The casts matter: integer division
        // would give 0 for each left edge.
        rect.SetAnchors(new Vector2((float)index / count, 0f), new Vector2((float)(index + 1) / count, 1f));
        // Insets of 6 on each side leave 12 between neighbouring tabs.
        rect.SetOffsets(new Vector2(6, 6), new Vector2(-6, -6));
        var active = scene.CreateUi<Image>("Active", face.Transform, i =>
        {
            i.Color = Palette.Dusk;
            // The insets take 12 off the strip's height, so the radius is (110 - 12) / 2 = 49,
            // again a half circle.
            i.CornerRadius = (TabHeight - 12) / 2;
            i.OutlineColor = Palette.Gold.WithAlpha(0.6f);
            i.OutlineThickness = 3;
            // Lets taps pass through the highlight to the face that the toggle uses.
            i.RaycastTarget = false;
        });
        active.RectTransform.Stretch();
        var text = scene.CreateUi<Label>("Caption", face.Transform, l =>
        {
            l.FontSize = LeaderboardLook.ToReference(LeaderboardToggleElement.InactiveFontSize);
            l.Color = Palette.Cream;
            l.AutoShrink = true;
        });
        text.RectTransform.Stretch(8);
        var toggle = face.GameObject.AddComponent<Toggle>(t => t.TargetGraphic = face);
        return face.GameObject.AddComponent<LeaderboardToggleElement>(e =>
        {
            e.Toggle = toggle;
            e.ActiveBackground = active;
            e.ActiveText = text;
        });
    }

    /// <param name="backdrop">The colour the list lies on: the pinned row's cover hides the rows behind it in it.</param>
    public static LeaderboardElement2048_ BoardView(Scene scene, Transform parent, Color backdrop)
    {
        // Siblings are stacked in creation order, so the pin area made after the list lies over
        // its rows.
        var root = scene.CreateUi("Board", parent).GetRectTransform();
        root.Stretch();
        var timeHolder = scene.CreateUi<Image>("RemainingTime", root, i =>
        {
            i.Color = Palette.Ink.WithAlpha(0.6f);
            i.CornerRadius = 28;
            i.RaycastTarget = false;
        });
        timeHolder.RectTransform.Place(UiAnchor.Top, Vector2.Zero, new Vector2(560, 60));
        var timeText = scene.CreateUi<Label>("Text", timeHolder.Transform, l =>
        {
            l.FontSize = 38;
            l.Color = Palette.Gold;
            l.AutoShrink = true;
        });
        timeText.RectTransform.Stretch(12, 4, 12, 4);
        var remaining = timeHolder.GameObject.AddComponent<RemainingTimeElement>(r => r.Text = timeText);

        var headers = scene.CreateUi("Headers", root).GetRectTransform();
        headers.SetAnchors(UiAnchor.TopLeft, UiAnchor.TopRight);
        headers.Pivot = UiAnchor.Top;
        headers.AnchoredPosition = new Vector2(0, 76);
        headers.SizeDelta = new Vector2(0, 50);
        // Repeats the position and width of the rank column in PlayerCell; moving one without the
        // other puts the caption out of line.
        Header(scene, headers, "Rank", UiAnchor.Left, new Vector2(10, 0), 110, TextAlign.Center);
        Header(scene, headers, "Player", UiAnchor.Left, new Vector2(130, 0), 300, TextAlign.Left);
        // Starts in the league position, its right edge 210 from the border. Both right-hand
        // headers are handed to the board element, which can then adjust them.
        var scoreHeader = Header(scene, headers, "Score", UiAnchor.Right, new Vector2(-RewardColumn - 20, 0), 170, TextAlign.Center);
        var rewardsHeader = Header(scene, headers, "Reward", UiAnchor.Right, new Vector2(-20, 0), 170, TextAlign.Center);

        var viewport = scene.CreateUi<Image>("List", root, i => i.Color = Color.Clear);
        viewport.RectTransform.Stretch(0, ListTop, 0, 0);
        // Clips the rows to the viewport, so those scrolled past an edge do not cover the headers.
        viewport.GameObject.AddComponent<RectMask>();
        var content = scene.CreateUi("Content", viewport.Transform).GetRectTransform();
        // Full width and hung from the top. The height is left open here because the wrapper's
        // ReloadData sets it to the row count times the row height.
        content.SetAnchors(UiAnchor.TopLeft, UiAnchor.TopRight);
        content.Pivot = UiAnchor.TopLeft;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>(s => s.Content = content);
        var list = viewport.GameObject.AddComponent<RecyclingList>();
        // Over the list's rows, where the player's pinned row hangs from the top or bottom edge.
        var pins = scene.CreateUi("PlayerPin", root).GetRectTransform();
        // The same rectangle as the viewport, but outside its mask and its scrolled content, so a
        // pinned row stays put while the list moves.
        pins.Stretch(0, ListTop, 0, 0);
        // The wrapper's Awake sets the row height and callbacks on its List, so List is assigned
        // in this configure step and not afterwards.
        var wrapper = viewport.GameObject.AddComponent<LeaderboardScrollWrapper>(w =>
        {
            w.Scroll = scroll;
            w.List = list;
            w.PinnedRowParent = pins;
            w.PinBackdrop = backdrop;
            // Used for the list's slots and also for the pinned copy of the player's row, so a
            // change to Row alters both.
            w.RowFactory = row => Row(scene, row);
        });

        var tryAgain = UiKit.Text(scene, root, LeaderboardElement2048_.TryAgainText, 48, Palette.Muted, UiAnchor.Center, Vector2.Zero, new Vector2(800, 160));
        // Hidden at first; the board element receives the label and with it control over showing
        // it.
        tryAgain.GameObject.SetActive(false);
        return root.GameObject.AddComponent<LeaderboardElement2048_>(e =>
        {
            e.ScrollerController = wrapper;
            e.RemainingTime = remaining;
            e.TopTextContainer = headers.GameObject;
            e.ScoreHeader = scoreHeader;
            e.RewardsHeader = rewardsHeader;
            e.TryAgain = tryAgain;
        });
    }

    /// <summary>
    /// The height of 50 matches the header strip, so only the horizontal place and the width vary.
    /// </summary>
    private static Label Header(Scene scene, Transform parent, string text, Vector2 anchor, Vector2 position, float width, TextAlign align)
    {
        var label = UiKit.Text(scene, parent, text, 34, Palette.Muted, anchor, position, new Vector2(width, 50));
        label.Alignment = align;
        return label;
    }

    /// <summary>One slot of the list: a player row and a zone separator, one of them shown.</summary>
    public static LeaderboardRow Row(Scene scene, Transform parent)
    {
        var root = scene.CreateUi("Row", parent).GetRectTransform();
        root.SetAnchors(UiAnchor.TopLeft, UiAnchor.TopRight);
        root.Pivot = UiAnchor.TopLeft;
        // Must equal the height the wrapper uses for its scroll arithmetic, or rows would drift
        // from their computed places.
        root.SizeDelta = new Vector2(0, LeaderboardLook.RowHeight);
        // Both cells are built up front because a recycled slot may show a player at one index and
        // a separator at the next. Switching is then only a matter of toggling the two.
        var player = PlayerCell(scene, root);
        var zone = ZoneCell(scene, root);
        zone.GameObject.SetActive(false);
        return root.GameObject.AddComponent<LeaderboardRow>(r =>
        {
            r.Player = player;
            r.Zone = zone;
        });
    }

    /// <summary>
    /// Builds the player's side of a slot. Background image, button and cell component share one
    /// node, so the whole row is the button's target.
    /// </summary>
    private static LeaderboardPlayerCellElement PlayerCell(Scene scene, RectTransform row)
    {
        var background = scene.CreateUi<Image>("PlayerCell", row, i =>
        {
            i.Color = LeaderboardLook.OthersRow;
            i.CornerRadius = 30;
            i.OutlineColor = Palette.CardEdge;
            i.OutlineThickness = 3;
        });
        // Half the gap above and half below gives one full gap between neighbours while the slot
        // keeps its full height.
        background.RectTransform.Stretch(0, LeaderboardLook.RowGap / 2, 0, LeaderboardLook.RowGap / 2);
        var cell = background.Transform;
        var rank = RowText(scene, cell, "Rank", 25, UiAnchor.Left, new Vector2(10, 0), new Vector2(110, 80), TextAlign.Center);
        var icon = scene.CreateUi<BadgeView>("Icon", cell);
        // The left columns follow one another: icon 130 to 214, flag 224 to 276, name 290 to 560.
        // Widening one means moving those after it.
        icon.RectTransform.Place(UiAnchor.Left, new Vector2(130, 0), new Vector2(84, 84));
        var flag = scene.CreateUi<BadgeView>("Flag", cell);
        flag.RectTransform.Place(UiAnchor.Left, new Vector2(224, 0), new Vector2(52, 52));
        var name = RowText(scene, cell, "Name", 25, UiAnchor.Left, new Vector2(290, 0), new Vector2(270, 80), TextAlign.Left);
        // The score has two places: at the right edge, or one column further left when rewards are
        // shown. It is built at the first, and the cell gets both to choose from.
        var scorePosition = new Vector2(-20, 0);
        var leagueScorePosition = new Vector2(-RewardColumn - 20, 0);
        var score = RowText(scene, cell, "Score", 25, UiAnchor.Right, scorePosition, new Vector2(170, 80), TextAlign.Center);

        var reward = scene.CreateUi("Reward", cell).GetRectTransform();
        reward.Place(UiAnchor.Right, new Vector2(-20, 0), new Vector2(170, 80));
        var coin = scene.CreateUi<Icon>("Coin", reward, i =>
        {
            i.Shape = IconShape.Coin;
            i.Color = Palette.Gold;
        });
        coin.RectTransform.Place(UiAnchor.Left, Vector2.Zero, new Vector2(50, 50));
        // The coin's 50 and this 116 fit the holder's 170 with 4 to spare between them.
        var rewardText = RowText(scene, reward, "Coins", 25, UiAnchor.Right, Vector2.Zero, new Vector2(116, 80), TextAlign.Left);
        rewardText.Color = Palette.Gold;
        // Takes the same box as the reward and the score's first position, so showing two of them
        // together would overlap.
        var none = RowText(scene, cell, "NotRewarded", 25, UiAnchor.Right, new Vector2(-20, 0), new Vector2(170, 80), TextAlign.Center);
        none.Text = "–";
        none.Color = Palette.Muted;

        var button = background.GameObject.AddComponent<Button>(b => b.TargetGraphic = background);
        return background.GameObject.AddComponent<LeaderboardPlayerCellElement>(c =>
        {
            c.Background = background;
            c.RankText = rank;
            c.NameText = name;
            c.ScoreText = score;
            c.Flag = flag;
            c.ProfilePicture = icon;
            c.RewardIndicator = reward.GameObject;
            c.RewardText = rewardText;
            c.NotRewarded = none.GameObject;
            c.Button = button;
            c.ScorePosition = scorePosition;
            c.LeagueScorePosition = leagueScorePosition;
        });
    }

    /// <summary>
    /// Takes the font size in design units and converts it, while the position and box are already
    /// in reference units and go through unchanged. Longer text shrinks to fit its box.
    /// </summary>
    private static Label RowText(Scene scene, Transform parent, string name, float designSize, Vector2 anchor, Vector2 position, Vector2 box, TextAlign align)
    {
        var label = scene.CreateUi<Label>(name, parent, l =>
        {
            l.FontSize = LeaderboardLook.ToReference(designSize);
            l.Color = Palette.Cream;
            l.AutoShrink = true;
            l.Alignment = align;
        });
        label.RectTransform.Place(anchor, position, box);
        return label;
    }

    /// <summary>
    /// Builds the separator's side of a slot. It fills the full slot height, without the gap a
    /// player row leaves.
    /// </summary>
    private static LeaderboardZoneCellElement2048 ZoneCell(Scene scene, RectTransform row)
    {
        var root = scene.CreateUi("ZoneCell", row).GetRectTransform();
        root.Stretch();
        var line = scene.CreateUi<Image>("Line", root, i =>
        {
            i.Color = Palette.CardEdge;
            i.RaycastTarget = false;
        });
        line.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        // Anchored across the middle, the line is 40 narrower than the row, 20 at each end, and 3
        // thick.
        line.RectTransform.SizeDelta = new Vector2(-40, 3);
        // Created after the line so that it covers the middle of it, behind the text.
        var plate = scene.CreateUi<Image>("Plate", root, i =>
        {
            i.Color = Palette.Card;
            i.CornerRadius = 30;
            i.RaycastTarget = false;
        });
        plate.RectTransform.Place(UiAnchor.Center, Vector2.Zero, new Vector2(520, 64));
        var text = RowText(scene, root, "Text", 22, UiAnchor.Center, Vector2.Zero, new Vector2(500, 64), TextAlign.Center);
        // One vector both places the arrow and tells the cell its home, so the two cannot
        // disagree.
        var leftHome = new Vector2(60, 0);
        var rightHome = new Vector2(-60, 0);
        var left = scene.CreateUi<ZoneArrow>("LeftArrow", root);
        left.RectTransform.Place(UiAnchor.Left, leftHome, new Vector2(64, 64));
        var right = scene.CreateUi<ZoneArrow>("RightArrow", root);
        right.RectTransform.Place(UiAnchor.Right, rightHome, new Vector2(64, 64));
        return root.GameObject.AddComponent<LeaderboardZoneCellElement2048>(z =>
        {
            z.Text = text;
            z.LeftArrow = left;
            z.RightArrow = right;
            z.LeftArrowHome = leftHome;
            z.RightArrowHome = rightHome;
        });
    }

    /// <summary>
    /// Builds the card with empty texts. Unlike the popup, the component comes first with its root
    /// and gets its widgets at the end, which has to happen before Open fills them.
    /// </summary>
    public static LeaderboardProfileInfoOverlay ProfileOverlay(Scene scene, Transform parent)
    {
        var overlay = UiKit.ViewRoot<LeaderboardProfileInfoOverlay>(scene, ContentTypes.PlayerInfoOverlay, parent);
        var card = UiKit.Card(scene, overlay.Transform, new Vector2(820, 700));
        var picture = scene.CreateUi<BadgeView>("Picture", card.Transform);
        picture.RectTransform.Place(UiAnchor.Top, new Vector2(0, 50), new Vector2(160, 160));
        var flag = scene.CreateUi<BadgeView>("Flag", card.Transform);
        // Placed at the lower right corner of the picture, and created after it so that it lies on
        // top.
        flag.RectTransform.Place(UiAnchor.Top, new Vector2(110, 150), new Vector2(64, 64));
        var name = UiKit.Text(scene, card.Transform, "", 64, Palette.Cream, UiAnchor.Top, new Vector2(0, 230), new Vector2(740, 90));
        // Score and rank form two columns, 180 to either side of the centre, with captions at 340
        // and values at 395.
        UiKit.Text(scene, card.Transform, "SCORE", 34, Palette.Muted, UiAnchor.Top, new Vector2(-180, 340), new Vector2(320, 50));
        UiKit.Text(scene, card.Transform, "RANK", 34, Palette.Muted, UiAnchor.Top, new Vector2(180, 340), new Vector2(320, 50));
        // The size of 40 holds only until Open, which sets the score and rank sizes from the
        // entry's values.
        var score = UiKit.Text(scene, card.Transform, "", 40, Palette.Gold, UiAnchor.Top, new Vector2(-180, 395), new Vector2(340, 70));
        var rank = UiKit.Text(scene, card.Transform, "", 40, Palette.Gold, UiAnchor.Top, new Vector2(180, 395), new Vector2(340, 70));
        // A holder over the whole card, so the overlay can hide the OK button by switching this
        // one object off.
        var buttons = scene.CreateUi("Buttons", card.Transform).GetRectTransform();
        buttons.Stretch();
        var ok = UiKit.TextButton(scene, buttons, "OK", UiAnchor.Bottom, new Vector2(0, -50), new Vector2(420, 120), Palette.Gold);
        overlay.NameText = name;
        overlay.ScoreText = score;
        overlay.RankText = rank;
        overlay.Picture = picture;
        overlay.Flag = flag;
        overlay.ButtonContainer = buttons.GameObject;
        // OK doubles as the overlay's close button; there is no separate cross as on the popup.
        overlay.CloseButton = ok.GameObject.AddComponent<CloseControl>();
        return overlay;
    }
}
