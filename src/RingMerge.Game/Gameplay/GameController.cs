using RingMerge.Engine.Core;
using RingMerge.Game.Ads;
using RingMerge.Game.Foundation;
using RingMerge.Game.Haptics;
using RingMerge.Game.Navigation;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The entry of the game's own logic. At start it opens the main menu, creates the level, waits
/// for the game-management client before declaring the game's data loaded (most gameplay waits
/// for that), reacts to defeat, rebuilds the level on the way back to the menu, decides when an
/// interstitial may show during play, and computes the bounds of new ball numbers.
/// </summary>
public sealed class GameController : SingletonBehaviour<GameController>
{
    public const string LevelUpSource = "LevelUp";
    public const string EndlessModeKey = "EndlessMode";
    public const int TargetFrameRate = 120;

    private static readonly KesLog Log = new("GameController", DebugLevels.Debug);
    private bool _subscribed;
    private bool _tablesFollowSettings;

    /// <summary>Raised once the game's data is loaded.</summary>
    public static event Action? Initialized
    {
        add => Flow.Initialized += value;
        remove => Flow.Initialized -= value;
    }

    public static bool IsInitialized => Flow.IsInitialized;

    /// <summary>Builds the level object; set by the scene.</summary>
    public Func<Scene, LevelBehaviour> LevelTemplate { get; set; } = Gameplay.LevelTemplate.Create;
    public LevelBehaviour? CurrentLevel { get; private set; }
    /// <summary>The main screen's page slider; none until the main menu has been built.</summary>
    public Navigation.Widgets.NewCarouselSlider? Slider { get; set; }
    /// <summary>The pointer image shown in place of the system's; space toggles it.</summary>
    public FakeCursor? Cursor { get; set; }
    /// <summary>True while the full-screen loading cover is shown.</summary>
    public bool LoadingViewShown { get; private set; }

    protected override void OnAwake() { }

    protected override void Start()
    {
        Host.TargetFrameRate = TargetFrameRate;
        var context = GameContext.Current;
        Nav.ChangePanel(ContentTypes.MainMenuPanel);
        context.Lifecycle.DoAfterInitialized(LoadScoreData);

        LevelBehaviour.Instantiated += OnLevelInstantiated;
        LevelBehaviour.Destroyed += OnLevelDestroyed;
        PlayerData.PlayerLevelChanged += OnLevelUp;
        BallSortingController.GameOver += OnGameOver;
        context.Lifecycle.UpdateRequired += OnUpdateRequired;
        _subscribed = true;

        VibrationController.Initialize(PlayerData.Instance);
        context.Ads.StartBanner();
        // Covered from the first frame until the client has registered (or settled offline) and the
        // level shows: the menu underneath is not usable before.
        ToggleLoadingView(true);
        LoadLevel();
        DoAfterDataLoaded(() =>
        {
            if (context.Lifecycle.IsFirstSession) GrantFirstSessionPowerUps();
            context.PendingRewards.CheckPendingRewards();
        });
    }

    protected override void OnDestroy()
    {
        if (_tablesFollowSettings) KesGm.RemoteSettings.RemoteSettingsReceived -= OnRemoteSettingsReceived;
        _tablesFollowSettings = false;
        if (!_subscribed) return;
        LevelBehaviour.Instantiated -= OnLevelInstantiated;
        LevelBehaviour.Destroyed -= OnLevelDestroyed;
        PlayerData.PlayerLevelChanged -= OnLevelUp;
        BallSortingController.GameOver -= OnGameOver;
        GameContext.Current.Lifecycle.UpdateRequired -= OnUpdateRequired;
        _subscribed = false;
    }

    protected override void Update()
    {
        if (Input.WasKeyPressed(Engine.Input.Key.Space) && Cursor is not null)
            Cursor.GameObject.SetActive(!Cursor.GameObject.ActiveSelf);
    }

    /// <summary>Runs <paramref name="callback"/> once the game's data is loaded (at once when it is).</summary>
    public static void DoAfterDataLoaded(Action callback)
    {
        if (Flow.IsInitialized) callback();
        else CoroutineController.DoAfterCondition(static () => Flow.IsInitialized, callback, null);
    }

    /// <summary>The bounds new ball numbers are drawn from at the player's level.</summary>
    public static MinMaxPowerPair GetCurrentPowerBounds() =>
        ComputePowerBounds(PlayerData.PlayerLevel, GameContext.Current.Levels, Singleton<GameConfig>.Instance);

    public static MinMaxPowerPair ComputePowerBounds(int level, GameData data, GameConfig config)
    {
        var n = Math.Min(data.MinLevelRange.Count, data.MaxLevelRange.Count);
        var hard = data.IsHardLevel(level);
        int min, max;
        if (level <= n)
        {
            var index = Math.Max(0, level - 1);
            min = data.MinLevelRange[index];
            max = data.MaxLevelRange[index];
        }
        else
        {
            var interval = config.BallPowerIncreaseInterval;
            var steps = interval > 0 ? Math.Max(0, (int)MathF.Floor((level - n) / (float)interval)) : 0;
            min = data.MinLevelRange[n - 1] + steps * config.BallPowerIncreaseAmount;
            max = data.MaxLevelRange[n - 1] + steps * config.BallPowerIncreaseAmount;
        }
        return new MinMaxPowerPair(min, max + (hard ? config.HardLevelsBpIncreaseAmount : 0) + 1);
    }

    /// <summary>Decides whether an interstitial (or the special offer in its place) may show now.</summary>
    public void TryShowingInterstitial(bool afterMerge, string? source)
    {
        // Popups still waiting come first; the one closing now (whose close may be what calls) does not count.
        if (Nav.HasWaitingPopups) return;
        var context = GameContext.Current;
        var ads = context.Ads;
        if (afterMerge)
        {
            var sinceLast = (KesGm.DeviceUtcNow - ads.InterstitialLastShownAt).TotalSeconds;
            var extra = Singleton<GameConfig>.Instance.InterstitialAfterMergeCooldown;
            if (!(sinceLast > (extra / 100f + 1f) * ads.CurrentInterstitialCooldown)) return;
        }

        if (ShouldShowSpecialOfferInstead(ads))
        {
            Screens.Shop.ShopController.Instance?.OpenSpecialOfferPopup(isAutomatic: true);
            PlayerData.InterstitialCount = 1;
            ads.InterstitialLastShownAt = KesGm.DeviceUtcNow;
            return;
        }

        void OnAdStarted(AdFormat format)
        {
            ads.AdStarted -= OnAdStarted;
            if (format == AdFormat.Interstitial) PlayerData.InterstitialCount++;
        }

        ads.AdStarted += OnAdStarted;
        if (ads.StartInterstitial() == StartInterstitialResult.AdStarted) return;
        ads.AdStarted -= OnAdStarted;
        if (source == LevelUpSource) context.ReviewPrompt.ShowReviewPrompt();
    }

    /// <summary>
    /// Every so many interstitials the running special offer shows in the ad's place: a period of
    /// 0 never matches, -1 always does.
    /// </summary>
    private static bool ShouldShowSpecialOfferInstead(IAdPolicy ads)
    {
        var config = Singleton<GameConfig>.Instance;
        if (!config.ShopEnabled || !config.SpecialOfferEnabled || PlayerData.SpecialOfferBought || !ads.IsForcedAdsActive) return false;
        if (Screens.Shop.ShopController.Instance is not { TimerState: Screens.Shop.TimerState.Running }) return false;
        int period = config.SpecialOfferPeriod;
        return period != 0 && PlayerData.InterstitialCount % period == 0;
    }

    public void FinishGameWithFailure() =>
        Nav.ChangePanel(ContentTypes.DefeatPanel);

    /// <summary>Back to the menu after a lost run: the level is rebuilt with a fresh ring.</summary>
    public void ToMainMenu()
    {
        ToggleLoadingView(true);
        if (CurrentLevel is { } level) Destroy(level.GameObject);
        LoadLevel();
        Nav.ChangePanel(ContentTypes.MainMenuPanel);
    }

    public void LoadLevel()
    {
        CurrentLevel = LevelTemplate(Scene);
        DoAfterDataLoaded(() =>
        {
            if (Slider is not { IsDestroyed: false } slider)
            {
                ToggleLoadingView(false);
                return;
            }
            var config = Singleton<GameConfig>.Instance;
            slider.ToggleEnabled(config.UseSlideAnimation && config.SwipeSliderEnabled);
            slider.DisableAnimations = !config.UseSlideAnimation;
            CoroutineController.DoAfterCondition(() => slider.IsDestroyed || slider.PageOpenFinished, () => ToggleLoadingView(false), null);
        });
    }

    public void ToggleLoadingView(bool show)
    {
        if (LoadingViewShown == show) return;
        LoadingViewShown = show;
        if (Nav.Overlay is not { } overlays) return;
        if (show) overlays.Open(ContentTypes.LoadingOverlay);
        else if (overlays.ActiveView is { ContentType: ContentTypes.LoadingOverlay }) overlays.Close();
    }

    private void LoadScoreData()
    {
        LoadLevelTables();
        // The configuration's variables take a new document before this hears of it.
        KesGm.RemoteSettings.RemoteSettingsReceived += OnRemoteSettingsReceived;
        _tablesFollowSettings = true;
        // Read outside the log call: the read is what runs the migration, whether or not the line is written.
        var powerUpMigration = PlayerData.PowerUpMigration;
        Log.Info($"Player PowerUp Migration {powerUpMigration}");
        var context = GameContext.Current;
        if (context.Store.GetInt(EndlessModeKey, 0) == 0 && !context.Lifecycle.IsFirstSession)
        {
            Log.Info("MigrationFromNonEndless has started");
            PlayerData.HighScore = PlayerData.Score;
            context.Store.SetInt(EndlessModeKey, 1);
            Log.Info("MigrationFromNonEndless has ended");
        }
        Flow.Initialized?.Invoke();
        Flow.IsInitialized = true;
    }

    private static void LoadLevelTables() => GameContext.Current.Levels = GameData.Load(Singleton<GameConfig>.Instance);

    private void OnRemoteSettingsReceived(bool received)
    {
        if (received) LoadLevelTables();
    }

    private void OnLevelInstantiated(LevelBehaviour level)
    {
        CurrentLevel = level;
        GameContext.Current.Progress.StartProgress();
        GameContext.Current.LiveTuning.DoLiveTuneOperations();
    }

    // Destroys land at the end of the frame, after the next level may already be current: only a
    // level that is itself going clears the reference.
    private void OnLevelDestroyed()
    {
        if (CurrentLevel is null || CurrentLevel.IsDestroyed || CurrentLevel.IsDestroyPending) CurrentLevel = null;
    }

    private void OnLevelUp(int level, int difference)
    {
        if (level == 2) GameContext.Current.FirstLevel.ReportFirstLevelCompleted();
        for (var i = 0; i < difference; i++)
        {
            GameContext.Current.Progress.StopProgress(1);
            GameContext.Current.Progress.StartProgress();
        }
    }

    private static void OnGameOver() => PlayerData.ResetSession();

    private static void GrantFirstSessionPowerUps()
    {
        var config = Singleton<GameConfig>.Instance;
        PlayerData.UndoFreeUsages += config.FreeUndoCount;
        PlayerData.PopOneFreeUsages += config.FreePopOneCount;
        PlayerData.RainbowBallFreeUsages += config.FreeRainbowBallCount;
    }

    private static void OnUpdateRequired() =>
        Nav.RegisterPopup(ContentTypes.UpdateRequiredPopup, stackOrder: true);

    private static GameFlowState Flow => GameContext.Current.Flow;
}
