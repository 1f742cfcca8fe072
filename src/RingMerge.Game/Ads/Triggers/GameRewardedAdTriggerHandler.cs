using RingMerge.Engine.Core;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Ads.Triggers;

/// <summary>
/// The game's view of a rewarded attempt: the screen is blocked while it runs, a loading overlay
/// covers the wait for a video, and a notice explains an attempt that could not show one.
/// </summary>
public sealed class GameRewardedAdTriggerHandler(ScreenBlocker? screenBlocker) : IRewardedTriggerStateHandler
{
    private readonly ScreenBlocker? _screenBlocker = screenBlocker;

    /// <summary>The handler over the blocker the game's screens were built with (none in a game without screens).</summary>
    public static GameRewardedAdTriggerHandler ForScene(Scene scene) =>
        new(scene.FindObjectOfType<ScreenBlocker>(includeInactive: true));

    public void OnTrigger() => ToggleBlocker(true);

    public void OnNoInternet()
    {
        ToggleBlocker(false);
        Nav.Overlay?.Close();
        Nav.Overlay?.Open(ContentTypes.NoInternetOverlay);
    }

    public void OnWaitForAd() => Nav.Overlay?.Open(ContentTypes.LoadingOverlay);

    public void OnAdReady() => Nav.Overlay?.Close();

    public void OnAdNotReady()
    {
        ToggleBlocker(false);
        Nav.Overlay?.Close();
        Nav.Overlay?.Open(ContentTypes.AdsNotReadyOverlay);
    }

    public void OnAdFinished(bool watched) => ToggleBlocker(false);

    private void ToggleBlocker(bool on)
    {
        if (_screenBlocker is { IsDestroyed: false } blocker) blocker.Toggle(on);
    }
}
