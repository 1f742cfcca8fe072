using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Leaderboards.Models;

namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>
/// One board's tab content: its countdown, the column headers and the list, or a line asking to
/// try again when the board has ended or never loaded. A league shows each rank's coins where
/// the other boards show the score.
/// </summary>
public sealed class LeaderboardElement2048_ : Component
{
    public const string TryAgainText = "Not available now.\nPlease try again later.";

    private bool _initialized;

    public Label? TryAgain { get; set; }
    public LeaderboardScrollWrapper? ScrollerController { get; set; }
    public RemainingTimeElement? RemainingTime { get; set; }
    public GameObject? TopTextContainer { get; set; }
    public Label? ScoreHeader { get; set; }
    public Label? RewardsHeader { get; set; }

    public LeaderboardParams? Data { get; private set; }

    public bool IsAvailable => Data is { State: LeaderboardState.Live } data && data.RankingState != RankingState.NotInitialized;

    protected override void OnEnable()
    {
        if (_initialized && Data is { } data) Initialize(data);
    }

    protected override void OnDisable() => RemainingTime?.GameObject.SetActive(false);

    public void Initialize(LeaderboardParams data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        _initialized = true;
        var list = ScrollerController;
        if (IsAvailable)
        {
            list?.GameObject.SetActive(true);
            TryAgain?.GameObject.SetActive(false);
            TopTextContainer?.SetActive(true);
            RemainingTime?.Initialize(data.ExpireDateTime);
            var league = data.Mode == (int)LeaderboardMode.League;
            var relegation = data.LeagueLevel == 1 ? -1 : data.RelegationRank;
            list?.Initialize(data.LeaderboardEntryData, data.PlayerIndex, league, data.PromotionRank, relegation,
                snappingEnable: true, animateInternal: true);
            // A pinned row made earlier shows the player's row of these data.
            if (list?.PlayerCellView is not null) list.InitPlayerCellClone();
            if (RewardsHeader is { } rewards) rewards.Text = league ? "Reward" : "Score";
            ScoreHeader?.GameObject.SetActive(league);
        }
        else
        {
            list?.ClearAll();
            list?.GameObject.SetActive(false);
            TryAgain?.GameObject.SetActive(true);
            TopTextContainer?.SetActive(false);
            RemainingTime?.GameObject.SetActive(false);
        }
    }

    public void OnTabOpened()
    {
        if (IsAvailable) ScrollerController?.FocusPlayerAfterInitialized();
    }

    public void InitPlayerCellClone()
    {
        if (IsAvailable) ScrollerController?.InitPlayerCellClone();
    }
}
