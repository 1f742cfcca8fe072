/*
 * Loads the boards when the page is the active one, on enable or when the slider snaps to it, and
 * shows them through the tabs element. RequestData asks the controller, its callback refills
 * LeagueData, and ShowData rebuilds the tabs from that list. Leaving the page or a board's expiry
 * stores the selected tab first, so the next rebuild can return to it. A request counter lets only
 * the newest question be answered.
 */
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Navigation.Widgets;

namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>
/// The boards on the main screen's leaderboard page: the same tabs as the popup, asked for afresh
/// each time the page comes into view; until the first answer a waiting line shows.
/// </summary>
public sealed class LeaderboardCarouselElement : Component
{
    private readonly Action<int> _onSnapped;
    private readonly Action<Leaderboard> _onExpired;
    private int _lastActiveTabIndex;
    private int _request;
    private bool _initialized;

    public LeaderboardCarouselElement()
    {
        _onSnapped = OnSnappedToPage;
        _onExpired = OnLeaderboardExpired;
    }

    public GameObject? NotAvailableYetContainer { get; set; }
    public LeaderboardTabsElement? TabsElement { get; set; }
    public NewCarouselSlider? CarouselSlider { get; set; }
    public RectTransform? MyPageRect { get; set; }
    public List<LeaderboardParams> LeagueData { get; } = new();

    public bool IsActivePage => CarouselSlider is { } slider && MyPageRect is { } page && slider.IsActivePage(page);

    protected override void Awake()
    {
        if (CarouselSlider is { } slider) slider.SnappedToPage += _onSnapped;
        LeaderboardControllerQX.LeaderboardExpired += _onExpired;
        NotAvailableYetContainer?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (CarouselSlider is { } slider) slider.SnappedToPage -= _onSnapped;
        // The event is static, so a handler left on it would keep this component reachable after
        // its destruction.
        LeaderboardControllerQX.LeaderboardExpired -= _onExpired;
    }

    protected override void OnEnable()
    {
        if (IsActivePage) RequestData();
    }

    private void OnSnappedToPage(int page)
    {
        if (IsActivePage) RequestData();
        else RememberTab();
    }

    private void RememberTab()
    {
        // Until ShowData has run once there is no selection worth keeping, and the stored index
        // stays as it was.
        if (_initialized && TabsElement is { } tabs) _lastActiveTabIndex = tabs.SelectedIndex;
    }

    private void RequestData()
    {
        if (LeaderboardControllerQX.Instance is not { IsEnabled: true } controller) return;
        var request = ++_request;
        var ids = new List<int>(3);
        foreach (var mode in new[] { LeaderboardMode.League, LeaderboardMode.Regional, LeaderboardMode.General })
            if (LeaderboardData.Instance.LeagueIds.TryGetValue((int)mode, out var id)) ids.Add(id);
        controller.GetLeaderboardData((ok, boards) =>
        {
            // If the page is left and entered again while request 1 is pending, request 2 is
            // current and answer 1 is dropped. An answer arriving while the page is out of view is
            // dropped too; the next snap to it asks again.
            if (IsDestroyed || request != _request || !IsActivePage) return;
            if (ok && boards is not null)
            {
                NotAvailableYetContainer?.SetActive(false);
                LeagueData.Clear();
                foreach (var board in boards)
                    if (board is not null) LeagueData.Add(board);
                // Highest mode value first, whatever order the answer came in; the tabs are set up
                // from this order.
                LeagueData.Sort(static (a, b) => b.Mode.CompareTo(a.Mode));
            }
            // Also runs after a failed answer: boards held from before are shown again, and with
            // none held ShowData returns and the waiting line stays.
            ShowData();
        }, tryUpdate: true, ids);
    }

    private void ShowData()
    {
        if (LeagueData.Count == 0 || TabsElement is not { } tabs) return;
        tabs.SetUpTabs(LeagueData, _lastActiveTabIndex);
        tabs.InitializeViews(LeagueData, withPlayerRows: true);
        tabs.SelectedView?.OnTabOpened();
        _initialized = true;
    }

    // The ended board shows its try-again line until the new period's data comes.
    private void OnLeaderboardExpired(Leaderboard board)
    {
        // Must come before ShowData, which sets the tabs up again with the stored index.
        RememberTab();
        foreach (var held in LeagueData)
            if (held.Mode == board.Data.Mode) held.State = LeaderboardState.Expired;
        ShowData();
        // Off the page nothing is asked; the next snap or enable there fetches the new period.
        if (IsActivePage) RequestData();
    }
}
