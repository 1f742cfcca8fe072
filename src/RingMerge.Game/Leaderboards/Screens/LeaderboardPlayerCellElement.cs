using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Ui;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Leaderboards.Navigation;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>
/// One player's row: rank, icon, flag, name and score, and in a league the coins the rank wins. The local player's row has the gold look. Its texts come ready made from the list, so a
/// row bound again while scrolling makes no new strings.
/// </summary>
public sealed class LeaderboardPlayerCellElement : Component
{
    public const float ScoreFontSize = 25f;
    public const float LargeScoreFontSize = 20f;
    public const float LargeScore = 100000f;

    private LeaderboardScrollWrapper? _wrapper;

    public Image? Background { get; set; }
    public Label? RankText { get; set; }
    public Label? NameText { get; set; }
    public Label? ScoreText { get; set; }
    public BadgeView? Flag { get; set; }
    public BadgeView? ProfilePicture { get; set; }
    /// <summary>Shown with the coins of a rewarded league rank.</summary>
    public GameObject? RewardIndicator { get; set; }
    public Label? RewardText { get; set; }
    /// <summary>Shown in a league for a rank that wins nothing.</summary>
    public GameObject? NotRewarded { get; set; }
    public Button? Button { get; set; }
    /// <summary>The score's place in the last column, and beside the reward column in a league.</summary>
    public Vector2 ScorePosition { get; set; }
    public Vector2 LeagueScorePosition { get; set; }

    public LeaderboardEntryModel? Data { get; private set; }
    public int Index { get; private set; } = -1;
    public bool IsPlayer { get; private set; }
    /// <summary>The score's size in design units (25, or 20 for six digits and more).</summary>
    public float ScoreDesignFontSize { get; private set; } = ScoreFontSize;

    protected override void Awake()
    {
        if (Button is { } button) button.Clicked += OnClick;
    }

    protected override void OnDestroy()
    {
        if (Button is { } button) button.Clicked -= OnClick;
    }

    public void SetData(LeaderboardScrollWrapper wrapper, LeaderboardEntryModel? entry, int index)
    {
        ArgumentNullException.ThrowIfNull(wrapper);
        _wrapper = wrapper;
        Data = entry;
        Index = index;
        if (entry is null)
        {
            PlatformLog.Info($"<color=yellow>Leaderboard entry data null. Index = {index}</color>");
            PlatformLog.Error("The row has no entry to show.");
            return;
        }
        IsPlayer = entry.PlayerId == wrapper.LocalPlayerId;
        HandleView(index, IsPlayer);
    }

    public void HandleView(int index, bool isPlayer)
    {
        if (Data is not { } entry || _wrapper is not { } wrapper) return;
        var texts = wrapper.TextsAt(index);
        if (NameText is { } name) name.Text = entry.PlayerName;
        if (RankText is { } rank) rank.Text = texts.Rank;
        ScoreDesignFontSize = entry.PlayerScore >= LargeScore ? LargeScoreFontSize : ScoreFontSize;
        if (ScoreText is { } score)
        {
            score.Text = texts.Score;
            score.FontSize = LeaderboardLook.ToReference(ScoreDesignFontSize);
        }
        if (Background is { } background)
        {
            background.Color = isPlayer ? LeaderboardLook.PlayerRow : LeaderboardLook.OthersRow;
            background.OutlineColor = isPlayer ? LeaderboardLook.PlayerRowEdge : Game.Screens.Style.Palette.CardEdge;
        }
        var qx = entry as LeaderboardEntryModelQX;
        if (Flag is { } flag) flag.Image = qx?.FlagSprite;
        if (ProfilePicture is { } picture) picture.Image = qx?.ProfilePicture;
        ShowReward(wrapper.IsLeaguePanel, texts.Reward, isPlayer);
    }

    // A league row shows the rank's coins in the last column and moves the score in beside them.
    private void ShowReward(bool league, string? reward, bool isPlayer)
    {
        if (ScoreText is { } score) score.RectTransform.AnchoredPosition = league ? LeagueScorePosition : ScorePosition;
        var rewarded = league && reward is not null;
        RewardIndicator?.SetActive(rewarded);
        NotRewarded?.SetActive(league && !rewarded);
        if (rewarded && RewardText is { } text)
        {
            text.Text = reward!;
            // Gold on the player's gold row would not read.
            text.Color = isPlayer ? LeaderboardLook.PlayerRowText : LeaderboardLook.RewardText;
        }
    }

    public void OnClick()
    {
        if (Data is not { } entry || _wrapper is not { } wrapper || wrapper.IsScrolling) return;
        Nav.Overlay?.Open(new LeaderboardProfileInfoOverlayParams(entry, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled: true));
    }
}
