using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards.Navigation;
using RingMerge.Game.Navigation;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Leaderboards.Progress;

/// <summary>
/// "LeaderboardProgressPopup": the league climb of the last throw. It closes itself once the climb
/// has settled; an interstitial may follow once the ring has stopped merging.
/// </summary>
public sealed class LeaderboardProgressPopupQX : PopupView
{
    public LeaderboardProgressElement? Element { get; set; }

    public override void Open(PopupParams parameters)
    {
        base.Open(parameters);
        if (Element is null) return;
        if (parameters is LeaderboardProgressPopupParams progress) Element.Set(progress.LeaderboardData);
        // Opened by content type alone (the developer's --open): a made-up league to look at.
        else Element.Set(LeaderboardProgressSample.Create(KesGm.ServerTimeNow));
    }

    public override void OnOpened()
    {
        var wasOpened = IsOpened;
        base.OnOpened();
        if (wasOpened) return;
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            if (IsShowing && !Closing) Element?.Animate();
        });
    }

    public override void CloseButtonClicked()
    {
        if (Nav.Popup is { } popups && popups.ActiveView == this) popups.Close(ContentTypes.LeaderboardProgressPopup);
    }

    public override void OnClosed()
    {
        var wasShowing = IsShowing;
        base.OnClosed();
        Element?.Hide();
        if (!wasShowing || !Singleton<GameConfig>.Instance.AdAfterPopupEnabled) return;
        CoroutineController.DoAfterCondition(static () => !BallSortingController.Merging,
            static () => GameController.Instance?.TryShowingInterstitial(afterMerge: false, source: null));
    }
}
