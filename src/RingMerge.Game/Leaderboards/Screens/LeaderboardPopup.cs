using System.Collections;
using RingMerge.Engine.Core;
using RingMerge.Game.Foundation;
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Navigation;
using RingMerge.Game.ServiceClient.Connectivity;

namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>
/// The boards in a popup, one tab each (League, Region, World). It asks for fresh data first and
/// gives way to the no-internet notice when offline, when the answer fails or when it takes
/// longer than the designer's limit; an answer that comes after that is dropped.
/// </summary>
public sealed class LeaderboardPopup : AsyncPopupView
{
    private static readonly KesLog Log = new(nameof(LeaderboardPopup), DebugLevels.Debug);

    private readonly Action<Leaderboard> _onExpired;
    private int _request;
    private bool _answered;
    private int _lastActiveTabIndex;
    private bool _hidBanner;

    public LeaderboardPopup() => _onExpired = OnLeaderboardExpired;

    public LeaderboardTabsElement? TabsElement { get; set; }
    public List<LeaderboardParams> LeagueData { get; } = new();

    public override bool CheckRequiredConditions(AsyncPopupParams? parameters)
    {
        if (InternetConnectionController.HasConnection && LeaderboardControllerQX.Instance is { IsEnabled: true }) return true;
        Log.Info("Offline or boards off: showing the no-internet notice instead");
        Nav.Overlay?.Open(ContentTypes.NoInternetOverlay);
        return false;
    }

    public override IEnumerator InitializeContent()
    {
        var request = ++_request;
        _answered = false;
        var succeeded = false;
        LeaderboardControllerQX.Instance?.GetLeaderboardData((ok, boards) =>
        {
            // Only the answer to this opening's question counts, and only once.
            if (request != _request || _answered) return;
            _answered = true;
            succeeded = ok && boards is not null;
            if (succeeded) TakeData(boards!);
        }, tryUpdate: true, LeagueIdsInModeOrder());

        var timeout = LeaderboardConfig.Instance.LeaderboardDataReceiveTimeout;
        var waited = 0f;
        while (!_answered)
        {
            waited += Time.UnscaledDeltaTime;
            if (waited >= timeout)
            {
                Log.Warning("No answer from the boards in time");
                GiveUp();
                yield break;
            }
            yield return null;
        }
        if (!succeeded)
        {
            GiveUp();
            yield break;
        }
    }

    public override void Open(PopupParams parameters)
    {
        base.Open(parameters);
        if (TabsElement is { } tabs)
        {
            tabs.SetUpTabs(LeagueData, _lastActiveTabIndex);
            tabs.InitializeViews(LeagueData, withPlayerRows: false);
            tabs.SelectedView?.OnTabOpened();
        }
        HideBanner();
        LeaderboardControllerQX.LeaderboardExpired -= _onExpired;
        LeaderboardControllerQX.LeaderboardExpired += _onExpired;
    }

    public override void OnOpened()
    {
        base.OnOpened();
        if (TabsElement is not { } tabs) return;
        foreach (var view in tabs.Views) view.InitPlayerCellClone();
    }

    public override void Close()
    {
        // A late answer to this opening is dropped from here on.
        _request++;
        if (TabsElement is { } tabs) _lastActiveTabIndex = tabs.SelectedIndex;
        LeaderboardControllerQX.LeaderboardExpired -= _onExpired;
        if (_hidBanner) GameContext.Current.Ads.ToggleBannerVisibility(true);
        _hidBanner = false;
        base.Close();
    }

    // A banner that comes in while the boards are up is hidden too, and comes back with the game.
    protected override void Update()
    {
        if (IsOpened && !Closing && GameContext.Current.Ads.IsBannerVisible) HideBanner();
    }

    private void HideBanner()
    {
        _hidBanner |= GameContext.Current.Ads.IsBannerVisible;
        GameContext.Current.Ads.ToggleBannerVisibility(false);
    }

    protected override void OnDestroy()
    {
        LeaderboardControllerQX.LeaderboardExpired -= _onExpired;
        base.OnDestroy();
    }

    /// <summary>The ids of the boards, league first, then region, then world.</summary>
    private static List<int> LeagueIdsInModeOrder()
    {
        var ids = LeaderboardData.Instance.LeagueIds;
        var ordered = new List<int>(ids.Count);
        foreach (var mode in new[] { LeaderboardMode.League, LeaderboardMode.Regional, LeaderboardMode.General })
            if (ids.TryGetValue((int)mode, out var id)) ordered.Add(id);
        return ordered;
    }

    private void TakeData(List<LeaderboardParams?> boards)
    {
        LeagueData.Clear();
        foreach (var board in boards)
            if (board is not null) LeagueData.Add(board);
        LeagueData.Sort(static (a, b) => b.Mode.CompareTo(a.Mode));
    }

    private void GiveUp()
    {
        _request++;
        if (Nav.Popup is { } popups && popups.ActiveView == this) popups.Close();
        else ClosePopup();
        Nav.Overlay?.Open(ContentTypes.NoInternetOverlay);
    }

    // Only this popup closes, and only while it is the one on top: a popup stacked above it stays.
    private void OnLeaderboardExpired(Leaderboard board)
    {
        if (!IsShowing || Closing) return;
        if (Nav.Popup is { } popups && popups.ActiveView == this) popups.Close();
    }
}
