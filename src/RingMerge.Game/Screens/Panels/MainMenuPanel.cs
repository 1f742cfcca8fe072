using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;
using RingMerge.Game.Navigation.Widgets;

namespace RingMerge.Game.Screens.Panels;

/// <summary>
/// The screen the game is played on: over the ring it holds the vibration switch, the leaderboard
/// and shop entry points and the joker button. A level-up while it is open queues the level-up popup.
/// </summary>
public sealed class MainMenuPanel : PanelView
{
    private static readonly KesLog Log = new("MainMenuPanel", DebugLevels.Debug);
    private bool _subscribed;

    private Toggle? _vibrationToggle;
    private Button? _leaderboardButton;

    /// <summary>On means vibration is off.</summary>
    public Toggle? VibrationToggle
    {
        get => _vibrationToggle;
        set
        {
            if (_vibrationToggle is not null) _vibrationToggle.Changed -= OnVibrationToggled;
            _vibrationToggle = value;
            if (value is not null) value.Changed += OnVibrationToggled;
        }
    }

    public Button? LeaderboardButton
    {
        get => _leaderboardButton;
        set
        {
            if (_leaderboardButton is not null) _leaderboardButton.Clicked -= OnLeaderboardButtonClicked;
            _leaderboardButton = value;
            if (value is not null) value.Clicked += OnLeaderboardButtonClicked;
        }
    }

    public Engine.Core.GameObject? JokerButton { get; set; }
    /// <summary>The page strip of the main screen: back from another page returns to the game's.</summary>
    public NewCarouselSlider? Slider { get; set; }
    public Button? ShopButton { get; set; }

    public override void Open(PanelParams parameters)
    {
        VibrationToggle?.SetIsOnWithoutNotify(!PlayerData.Instance.Vibration);
        GameController.DoAfterDataLoaded(JokerValueUpdated);
        if (!_subscribed)
        {
            PlayerData.PlayerLevelChanged += OnPlayerLevelChanged;
            _subscribed = true;
        }
        base.Open(parameters);
    }

    public override void OnClosed()
    {
        Unsubscribe();
        base.OnClosed();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    /// <summary>Back on the shop or leaderboard page goes to the game page; on the game page it is the quit press.</summary>
    public override bool HandleBack()
    {
        if (Slider is not { GamePage: { } game } slider || IsOnPage(slider, slider.GamePage)) return false;
        if (!IsOnPage(slider, slider.ShopPage) && !IsOnPage(slider, slider.LeaderboardPage)) return false;
        slider.OpenPage(game);
        return true;
    }

    private static bool IsOnPage(NewCarouselSlider slider, Engine.Ui.RectTransform? page) => page is not null && slider.IsActivePage(page);

    public void JokerValueUpdated()
    {
        if (IsDestroyed) return;
        JokerButton?.SetActive(Singleton<GameConfig>.Instance.JokerEnabled);
    }

    public void OnPlayerLevelChanged(int level, int diff)
    {
        Log.Debug("Level changed: registering the level-up popup");
        Nav.RegisterPopup(ContentTypes.LevelUpPopup, stackOrder: true);
    }

    public void OnLeaderboardButtonClicked() =>
        Nav.RegisterPopup(ContentTypes.LeaderboardPopup, stackOrder: true);

    public void OnVibrationToggled(bool value) => PlayerData.Instance.Vibration = !value;

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        PlayerData.PlayerLevelChanged -= OnPlayerLevelChanged;
        _subscribed = false;
    }
}
