/*
 * Starts the whole game without a window and hands it over once the shop and the level are ready.
 * The constructor fills the store first, then makes the host, context and clock, builds the game
 * and steps it until it is initialized. Tests drive it with Tap, StepSeconds and the clock's
 * Shift, and read the outcome from the shop, the counted ads and the log. The log sink, KesGm's
 * clock and the shop instance are static, so one rig has to be disposed before the next is made.
 */
using System.Text.Json;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;
using RingMerge.Engine.Ui;
using RingMerge.Game.Ads;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;
using RingMerge.Game.Scenarios;
using RingMerge.Game.Screens.Shop;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Tests.Shop;

/// <summary>
/// The game with its screens, forced ads on and the special offer enabled, on a UTC clock that
/// runs with the host from a fixed second and can be moved on. A second rig on the same store is
/// the next run of the game.
/// </summary>
public sealed class ShopRig : IDisposable
{
    public static readonly DateTime Launch = new(2041, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly List<string> _log = [];

    public ShopRig(IReadOnlyDictionary<string, object>? settings = null, InMemoryKeyValueStore? store = null, bool firstSession = true,
        DateTime? launch = null, Action<InMemoryKeyValueStore>? stored = null)
    {
        // Set before anything else, so the lines written while the game starts are in Log too.
        PlatformLog.SetSink((severity, line) => _log.Add($"{severity}: {line}"));
        Store = store ?? new InMemoryKeyValueStore();
        Store.SetInt("IsTutorial", 0);
        var document = new Dictionary<string, object> { ["specialOfferEnabled"] = true };
        // The caller's values go in last and win, so a test can turn the special offer off again.
        foreach (var (key, value) in settings ?? new Dictionary<string, object>()) document[key] = value;
        Store.SetString("settings", JsonSerializer.Serialize(document));
        // Runs after the settings are stored and before the host exists, so a test can overwrite
        // whatever is in the store and the game still finds it at start.
        stored?.Invoke(Store);

        Host = new HeadlessHost(Store);
        Context = StandInContext.Create(Host, Store, new SceneNavigation(), lifecycle: new OfflineServiceLifecycle { IsFirstSession = firstSession }, ads: Ads);
        Clock = new MovableClock(Host, launch ?? Launch);
        // Has to be in place before the game is built, or timers resumed at start would not count
        // from the launch time.
        KesGm.Clock = Clock;
        Controller = GameSetup.Build(Context);
        // Throws here when the game does not get ready, so a failed start is not mistaken for a
        // failed check in the test.
        if (!Host.StepUntil(() => ShopController.Instance is { IsInitialized: true } && Controller.CurrentLevel?.BallSortingController?.IsInitialized == true))
            throw new InvalidOperationException("The game never started.");
        Host.StepSeconds(0.5f);
    }

    public InMemoryKeyValueStore Store { get; }
    public HeadlessHost Host { get; }
    public GameContext Context { get; }
    public GameController Controller { get; }
    public ForcedAds Ads { get; } = new();
    public MovableClock Clock { get; }
    public IReadOnlyList<string> Log => _log;
    public ShopController Shop => ShopController.Instance!;
    public DateTime Now => KesGm.ServerTimeNow;

    /// <summary>
    /// A popup still waiting in the queue counts as well, because another one may be showing at the
    /// time.
    /// </summary>
    public bool SpecialOfferPopupWaitingOrOpen =>
        Nav.Popup!.ActiveView is SpecialOfferPopup { IsShowing: true } || Nav.Popup.Waiting.Any(p => p.ContentType == ContentTypes.SpecialOffer);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds, 0.1f);

    /// <summary>Presses and releases the pointer at a screen point, as a finger would.</summary>
    public void Tap(System.Numerics.Vector2 at)
    {
        // The press and the release take a frame each; without a frame between them the game would
        // not see the pointer go down.
        Host.Script.PointerPosition = at;
        Host.Script.PointerHeld = true;
        Host.Step();
        Host.Script.PointerHeld = false;
        Host.Step();
    }

    /// <summary>
    /// Aims at where the target is now, so let a sliding page or a scrolling list come to rest
    /// first.
    /// </summary>
    public void Tap(Component target) => Tap(target.GameObject.GetRectTransform().ScreenRect.Center);

    public void Dispose()
    {
        Host.Dispose();
        PlatformLog.SetSink(null);
    }

    /// <summary>Forced ads on; interstitials are counted and never start.</summary>
    public sealed class ForcedAds : NoAds, IAdPolicy
    {
        /// <summary>
        /// Hiding the base property would not reach callers that hold an IAdPolicy. The class names
        /// the interface again, which maps its member to this property.
        /// </summary>
        public new bool IsForcedAdsActive { get; set; } = true;
        public int InterstitialAttempts { get; private set; }

        public override string StartInterstitial()
        {
            InterstitialAttempts++;
            return base.StartInterstitial();
        }
    }

    public sealed class MovableClock(GameHost host, DateTime start) : TimeProvider
    {
        public TimeSpan Shift { get; set; }
        /// <summary>
        /// The start has to be of UTC kind: DateTimeOffset then takes a zero offset, where another
        /// kind would take the machine's own. Shift comes on top of the host's time, so two hours
        /// can pass without a frame.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(start.AddSeconds(host.Time.RealtimeSinceStartup) + Shift);
    }
}
