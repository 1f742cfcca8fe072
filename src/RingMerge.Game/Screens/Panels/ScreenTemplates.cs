/*
 * Builds the game's panels, popups and overlays in code and tells the navigation managers how to
 * make each one. Register hands every manager a content type with a factory lambda, or passes the
 * scene on to another template class that registers its own. Those factories call the builder
 * methods here, which lay out the widgets under the given parent, connect them to the view and
 * return it. Builders only set starting values: the view's own Open fills in what depends on
 * player data or config, such as the score and the vibration switch.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Ads.Overlays;
using RingMerge.Game.Ads.Triggers;
using RingMerge.Game.Gameplay.PowerUps;
using RingMerge.Game.Navigation;
using RingMerge.Game.Navigation.Widgets;
using RingMerge.Game.Screens.Popups;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Panels;

/// <summary>The game's screens, each built under its manager's canvas the first time it opens.</summary>
public static class ScreenTemplates
{
    /// <summary>Registers every screen this build has with the managers.</summary>
    public static void Register(Scene scene, TalNavigation navigation, Action<NewCarouselSlider>? sliderMade = null)
    {
        // All three managers must already exist on the navigation object, as the null checks are
        // waived here. The lambda captures sliderMade, so the callback runs when the menu is built
        // and not during registration.
        navigation.PanelManager!.AddTemplate(ContentTypes.MainMenuPanel, parent => MainMenu(scene, parent, sliderMade));
        Leaderboards.Screens.LeaderboardScreenTemplates.Register(scene, navigation);
        // Defeat and victory share one builder; they differ only in the view type and the title,
        // so a layout change in GameOver reaches both.
        navigation.PanelManager.AddTemplate(ContentTypes.DefeatPanel, parent => GameOver<DefeatPanel>(scene, parent, "The ring is full!", "Claim"));
        navigation.PanelManager.AddTemplate(ContentTypes.VictoryPanel, parent => GameOver<VictoryPanel>(scene, parent, "You won!", "Claim"));
        navigation.PopupManager!.AddTemplate(ContentTypes.UpdateRequiredPopup, parent => UpdateRequired(scene, parent));
        PopupTemplates.Register(scene, navigation);
        navigation.PopupManager.AddTemplate(ContentTypes.ShufflePopup, parent => ShufflePopup.Create(scene, parent));
        navigation.PopupManager.AddTemplate(ContentTypes.LeaderboardProgressPopup, parent => Leaderboards.Progress.LeaderboardProgressTemplate.Create(scene, parent));
        navigation.OverlayManager!.AddTemplate(ContentTypes.LoadingOverlay, parent => Loading(scene, parent));
        navigation.OverlayManager.AddTemplate(ContentTypes.NoInternetOverlay, parent => NoInternetConnectionOverlay.Create(scene, parent));
        navigation.OverlayManager.AddTemplate(ContentTypes.AdsNotReadyOverlay, parent => AdNotReadyOverlay.Create(scene, parent));
        Shop.ShopTemplates.Register(scene, navigation);
        Rewards.Popups.RewardScreenTemplates.Register(scene, navigation);
        // Under the overlays, so a rewarded attempt blocks the screen yet its notices stay clickable.
        ScreenBlocker.Create(scene, NavigationTemplate.OverlaySortingOrder - 1);
    }

    public static MainMenuPanel MainMenu(Scene scene, Transform parent, Action<NewCarouselSlider>? sliderMade)
    {
        var panel = UiKit.ViewRoot<MainMenuPanel>(scene, ContentTypes.MainMenuPanel, parent);
        var root = panel.Transform;
        var slider = CarouselSliderTemplate.Create(scene, root);
        // The callback gets the slider before the shop and leaderboard calls below have worked on
        // it and before the panel knows it, so it should not count on either.
        sliderMade?.Invoke(slider);
        // The panel's HandleBack needs this reference: without a slider it returns false and back
        // never turns a page.
        panel.Slider = slider;
        Shop.ShopTemplates.AddToMainMenu(scene, panel, slider);
        Leaderboards.Screens.LeaderboardScreenTemplates.AddToSlider(scene, slider);
        // The carousel template must have set GamePage by now; both this call and the hourly
        // reward below rely on it.
        PowerUpTemplates.Create(scene, slider.GamePage!);

        var vibration = UiKit.IconButton(scene, root, IconShape.Vibration, UiAnchor.TopLeft, new Vector2(40, 40), 88);
        // This cross over the vibration icon becomes the toggle's checkmark. On means muted: with
        // Vibration false, the panel's Open sets the toggle to true.
        var slash = scene.CreateUi<Icon>("Off", vibration.Transform, i =>
        {
            i.Shape = IconShape.Close;
            i.Color = Palette.Coral;
            i.Stroke = 0.1f;
        });
        slash.RectTransform.Stretch(14);
        var toggle = vibration.GameObject.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = vibration.TargetGraphic;
            t.Checkmark = slash;
        });
        // Only the button component goes. Its object and graphic stay, because the toggle has just
        // taken that graphic as its target, and a press is then handled by the toggle alone.
        Component.Destroy(vibration);

        var leaderboard = UiKit.IconButton(scene, root, IconShape.Trophy, UiAnchor.TopLeft, new Vector2(40, 150), 88);
        var joker = UiKit.IconButton(scene, root, IconShape.Star, UiAnchor.TopRight, new Vector2(-40, 130), 88);
        // The setters of VibrationToggle and LeaderboardButton also subscribe the panel's
        // handlers, so these assignments are what makes the two controls work.
        panel.VibrationToggle = toggle;
        panel.LeaderboardButton = leaderboard;
        panel.JokerButton = joker.GameObject;
        // Hidden until the panel's Open has JokerValueUpdated run through DoAfterDataLoaded, which
        // sets it from the config's JokerEnabled.
        joker.GameObject.SetActive(false);
        HourlyReward.HourlyRewardTemplate.Create(scene, slider.GamePage!);
        Medals.MedalTemplates.Create(scene, root);
        Profile.ProfileTemplates.AddToMainMenu(scene, panel);
        return panel;
    }

    public static T GameOver<T>(Scene scene, Transform parent, string title, string claim) where T : GameOverPanel, new()
    {
        // The class name is passed where the other builders pass a content type constant, so
        // renaming a panel class changes this string too.
        var panel = UiKit.ViewRoot<T>(scene, typeof(T).Name, parent);
        UiKit.Dim(scene, panel.Transform);
        var card = UiKit.Card(scene, panel.Transform, new Vector2(860, 760));
        UiKit.Text(scene, card.Transform, title, 84, Palette.Cream, UiAnchor.Top, new Vector2(0, 70), new Vector2(760, 110));
        UiKit.Text(scene, card.Transform, "SCORE", 44, Palette.Muted, UiAnchor.Top, new Vector2(0, 230), new Vector2(600, 60));
        // The zero is replaced in GameOverPanel.Open, which writes PlayerData.HighScore through
        // its formatter.
        var score = UiKit.Text(scene, card.Transform, "0", 130, Palette.Gold, UiAnchor.Top, new Vector2(0, 300), new Vector2(700, 160));
        var button = UiKit.TextButton(scene, card.Transform, claim, UiAnchor.Bottom, new Vector2(0, -70), new Vector2(520, 130), Palette.Gold);
        panel.ScoreLabel = score;
        // Assigning the button subscribes ClaimButtonClicked, which asks the GameController to go
        // to the main menu; nothing more has to be wired here.
        panel.ClaimButton = button;
        return panel;
    }

    public static UpdateRequiredPopup UpdateRequired(Scene scene, Transform parent)
    {
        var popup = UiKit.ViewRoot<UpdateRequiredPopup>(scene, ContentTypes.UpdateRequiredPopup, parent);
        var card = UiKit.Card(scene, popup.Transform, new Vector2(860, 640));
        UiKit.Text(scene, card.Transform, "Update available", 76, Palette.Cream, UiAnchor.Top, new Vector2(0, 70), new Vector2(760, 100));
        var body = UiKit.Text(scene, card.Transform, "This version is too old to play on.\nGet the new one from the store.", 44,
            Palette.Muted, UiAnchor.Top, new Vector2(0, 210), new Vector2(740, 150));
        body.AutoShrink = true;
        var button = UiKit.TextButton(scene, card.Transform, "Update", UiAnchor.Bottom, new Vector2(0, -70), new Vector2(520, 130), Palette.Mint);
        // CloseButtonClicked calls the popup's overridden Close, which never reaches the base
        // version, so a press leaves the card up and the button can be pressed again.
        button.Clicked += popup.CloseButtonClicked;
        return popup;
    }

    public static LoadingOverlay Loading(Scene scene, Transform parent)
    {
        var overlay = UiKit.ViewRoot<LoadingOverlay>(scene, ContentTypes.LoadingOverlay, parent);
        var card = UiKit.Card(scene, overlay.Transform, new Vector2(420, 360));
        // Nothing has to start the animation, since Draw works out the dots from real time. In a
        // 170 square they run on a circle of radius 68 (170 × 0.4), and this gold fades from full
        // at the head to about a quarter at the tail; four dots behind the head it is 0.625.
        var spinner = scene.CreateUi<Spinner>("Spinner", card.Transform, s => s.Color = Palette.Gold);
        spinner.RectTransform.Place(UiAnchor.Top, new Vector2(0, 50), new Vector2(170, 170));
        UiKit.Text(scene, card.Transform, "Loading…", 52, Palette.Cream, UiAnchor.Bottom, new Vector2(0, -50), new Vector2(360, 80));
        return overlay;
    }
}
