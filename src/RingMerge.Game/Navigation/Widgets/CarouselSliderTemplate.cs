/*
 * Builds the main screen's page strip in code and returns its NewCarouselSlider. Create makes the
 * view, the strip with its three pages, the scroller, the bar and the slider, and only then the
 * page buttons, because each button's click and lock behaviour needs the slider. The slider in
 * turn gets its drag surface, bar and buttons assigned at the end. Nothing here sizes the pages or
 * opens one: NewCarouselSlider.Initialize does that once the game data has loaded.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Navigation.Widgets;

/// <summary>
/// Builds the main screen's page strip: the shop, game and leaderboard pages (the shop and
/// leaderboard pages hold a placeholder title until their screens exist) and the bottom page
/// buttons, each bound to its page.
/// </summary>
public static class CarouselSliderTemplate
{
    /// <summary>
    /// Shared by the bar, by each button's own rectangle and by PageListBottom, so a change here
    /// moves the end of the page lists too.
    /// </summary>
    public const float BarHeight = 240f;
    /// <summary>Where a page's list ends, from the screen's bottom: above the banner strip, which sits right over the page buttons.</summary>
    public const float PageListBottom = BarHeight + RingMerge.Platform.Ads.BannerAdView.Height + 12f;

    private static readonly Color BarColor = Color.FromHex("#1B1F3A");
    private static readonly Color ButtonColor = Color.FromHex("#2C3363");
    private static readonly Color ActiveIconColor = Color.FromHex("#FFC93C");
    private static readonly Color PassiveIconColor = Color.FromHex("#8A93C9");
    private static readonly Color TextColor = Color.FromHex("#F4F1E8");
    private static readonly Color PlaceholderColor = new(1f, 1f, 1f, 0.35f);
    private static readonly Color PageButtonRestingTint = new(0.85f, 0.85f, 0.85f, 1f);

    /// <summary>
    /// ButtonAnimator blends between these two by progress: halfway, a button is 200 high and 390
    /// wide. With one button active and two passive the widths add up to 480 + 300 + 300 = 1080, so
    /// changing one width changes what the row needs.
    /// </summary>
    private static readonly ButtonAnimator.State Passive = new(Height: 180f, MinWidth: 300f, TextScale: new Vector2(0.85f, 0.85f), IconActive: false);
    private static readonly ButtonAnimator.State Active = new(Height: 220f, MinWidth: 480f, TextScale: Vector2.One, IconActive: true);

    /// <summary>The strip over the whole of <paramref name="parent"/> (a canvas or a panel of the main screen).</summary>
    public static NewCarouselSlider Create(Scene scene, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var view = scene.CreateUi("CarouselSlider", parent).GetRectTransform();
        view.Stretch();

        // The strip and its pages get no size here; the slider's Layout gives each page the view's
        // size and sets them side by side.
        var content = scene.CreateUi("Content", view).GetRectTransform();
        var shopPage = Page(scene, content, "ShopPage", "Shop");
        var gamePage = scene.CreateUi("GamePage", content).GetRectTransform();
        var leaderboardPage = Page(scene, content, "LeaderboardPage", "Leaderboard");

        var scroller = view.GameObject.AddComponent<CarouselScroller>(s =>
        {
            s.Content = content;
            s.Viewport = view;
            // Off until the pages are built: a drag before then has nowhere to go.
            s.Enabled = false;
        });

        var bar = scene.CreateUi<TabBarBackground>("BottomTabButtons", view, i => i.Color = BarColor);
        // Anchored to both bottom corners with a width delta of 0, the bar is as wide as the view,
        // and its bottom pivot makes the height grow upwards.
        bar.RectTransform.SetAnchors(UiAnchor.BottomLeft, UiAnchor.BottomRight);
        bar.RectTransform.Pivot = UiAnchor.Bottom;
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        bar.RectTransform.SizeDelta = new Vector2(0f, BarHeight);
        bar.GameObject.AddComponent<CachedLayer>(l => l.Margin = 2f);

        var blocker = scene.CreateUi<Image>("ScreenBlocker", view, i => i.Color = Color.Clear);
        blocker.RectTransform.Stretch();

        var slider = view.GameObject.AddComponent<NewCarouselSlider>(s =>
        {
            s.ViewRoot = view;
            s.ContentRoot = content;
            s.Scroller = scroller;
            s.ShopPage = shopPage;
            s.GamePage = gamePage;
            s.LeaderboardPage = leaderboardPage;
        });
        // The slider and its drag surface refer to each other, so the slider is made first and the
        // surface is assigned to it afterwards.
        slider.DragSurface = view.GameObject.AddComponent<NewSliderSurfaceElement>(s =>
        {
            s.Slider = slider;
            s.Scroller = scroller;
        });

        var buttons = bar.GameObject.AddComponent<BottomTabButtonsElement>(b =>
        {
            b.Slider = slider;
            b.ScreenBlocker = blocker.GameObject;
        });
        bar.Buttons = buttons;
        var shopButton = PageButton(scene, bar.Transform, slider, shopPage, "Shop", active: false);
        Screens.HourlyReward.HourlyRewardTemplate.AddNotifier(scene, shopButton.Transform);
        var gameButton = PageButton(scene, bar.Transform, slider, gamePage, "Play", active: true);
        var leaderboardButton = PageButton(scene, bar.Transform, slider, leaderboardPage, "Ranks", active: false);
        // Same order as the slider adds its pages: shop, game, leaderboard.
        buttons.AddButton(shopButton);
        buttons.AddButton(gameButton);
        buttons.AddButton(leaderboardButton);

        // These must be set before the slider initialises: for a page that is switched off it
        // calls CloseButton with that page's button, and with either missing the button would stay
        // in the bar without a page.
        slider.BottomTabButtons = buttons;
        slider.ShopButton = shopButton;
        slider.LeaderboardButton = leaderboardButton;
        return slider;
    }

    private static RectTransform Page(Scene scene, RectTransform content, string name, string title)
    {
        // A clear backdrop takes the page's presses, so a drag anywhere on it reaches the strip.
        var page = scene.CreateUi<Image>(name, content, i => i.Color = Color.Clear);
        scene.CreateUi<Label>("Title", page.Transform, l =>
        {
            l.Text = title;
            l.FontSize = 96;
            l.Color = PlaceholderColor;
        }).RectTransform.Place(UiAnchor.Center, Vector2.Zero, new Vector2(900, 160));
        return page.RectTransform;
    }

    private static InterpolationAnimator PageButton(Scene scene, Transform bar, NewCarouselSlider slider, RectTransform page, string title, bool active)
    {
        var background = scene.CreateUi<Image>(title + "Button", bar, i =>
        {
            i.Color = ButtonColor;
            i.CornerRadius = 36;
        });
        var element = background.RectTransform;
        // Only the width of this rectangle is animated; its height stays at the bar's, while the
        // container inside it changes height.
        element.Place(UiAnchor.BottomLeft, Vector2.Zero, new Vector2(Passive.MinWidth, BarHeight));

        var container = scene.CreateUi("Container", element).GetRectTransform();
        container.SetAnchors(UiAnchor.BottomLeft, UiAnchor.BottomRight);
        container.Pivot = UiAnchor.Bottom;
        container.SizeDelta = new Vector2(0f, Passive.Height);

        // The two places share the icons' parent because the animator copies a blend of their
        // anchored positions to both icons. The offsets count from the container's centre, which
        // rises as it grows: the icon sits 180 / 2 - 10 = 80 above the bottom when passive and 220
        // / 2 - 40 = 70 when active.
        var activePlace = scene.CreateUi("ActiveIconPlace", container).GetRectTransform();
        activePlace.AnchoredPosition = new Vector2(0f, -40f);
        var passivePlace = scene.CreateUi("PassiveIconPlace", container).GetRectTransform();
        passivePlace.AnchoredPosition = new Vector2(0f, -10f);
        var activeIcon = Icon(scene, container, "ActiveIcon", ActiveIconColor);
        var passiveIcon = Icon(scene, container, "PassiveIcon", PassiveIconColor);

        var text = scene.CreateUi<Label>("Text", container, l =>
        {
            l.Text = title;
            l.FontSize = 44;
            l.Color = TextColor;
        });
        text.RectTransform.Place(UiAnchor.Bottom, new Vector2(0f, -18f), new Vector2(280, 56));

        var look = new ButtonAnimator
        {
            Element = element,
            ContainerTransform = container,
            ActiveIcon = activeIcon,
            InactiveIcon = passiveIcon,
            ActiveIconTransform = activePlace,
            InactiveIconTransform = passivePlace,
            Text = text,
            InitialState = Passive,
            FinalState = Active,
        };
        var button = background.GameObject.AddComponent<Button>();
        // The page buttons rest for a moment after every throw: a slight dim says so, where the
        // usual see-through disabled look would make the whole bar flicker at each throw.
        button.DisabledColor = PageButtonRestingTint;
        // Opens by page, not by number: OpenPage looks up the current index, so the button stays
        // right when another page is switched off.
        button.Clicked += () => slider.OpenPage(page);
        background.GameObject.AddComponent<CarouselButtonBehaviour>(c =>
        {
            // Needed by the time the component wakes, since Awake subscribes to ToggleButtons
            // once; set later, the button would not lock during a throw.
            c.CarouselSlider = slider;
            c.SelfButton = button;
        });
        // Added last because its Awake already drives the look: an active button steps from 0 to 1
        // and a passive one from 1 to 0, which also hides one of the two icons.
        return background.GameObject.AddComponent<InterpolationAnimator>(a =>
        {
            a.Animatable = look;
            a.Active = active;
        });
    }

    private static GameObject Icon(Scene scene, RectTransform container, string name, Color color)
    {
        var icon = scene.CreateUi<Image>(name, container, i =>
        {
            i.Color = color;
            // Half of the 80 by 80 size, which makes the icon a circle.
            i.CornerRadius = 40;
            // Lets a press on the icon reach the button behind it.
            i.RaycastTarget = false;
        });
        icon.RectTransform.Place(UiAnchor.Center, Vector2.Zero, new Vector2(80, 80));
        return icon.GameObject;
    }
}
