/*
 * Shows a finished league's payout and grants its coins. OpenPopup accepts only a LeagueReward,
 * starts a custom or default opening animation, then has InitializePopup fill the amount label and
 * store the payment as a pending action. Confirming runs that action at once, and disposal runs it
 * if it is still pending; both go through RunClaimAction, which empties the field so one opening
 * pays at most once. The default opening tween is held in a field so that closing or destroying
 * the popup can stop it.
 */
using System.Globalization;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Tweens;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;
using RingMerge.Game.Rewards;
using RingMerge.Game.Rewards.Popups;
using RingMerge.Game.Screens.Coins;

namespace RingMerge.Game.Leaderboards.Leagues;

/// <summary>
/// A finished league's payout. Every way of closing it pays the coins, once, and then claims the
/// reward: a player who dismisses it is not left without coins the service already counted as paid.
/// </summary>
public sealed class LeaderboardRewardPopup : TalRewardPopupBase
{
    public const string LeagueTitle = "League Completed!";
    public const string OtherTitle = "You earned...";
    public const string LeagueMessageFormat = "You've completed at {0}. Place!";
    /// <summary>
    /// The scale the default opening ends at; Ease.OutBack overshoots it briefly before settling.
    /// </summary>
    public const float OpenScale = 0.95f;
    public const float OpenSeconds = 0.3f;

    private Tween? _openTween;
    /// <summary>
    /// The pending payment: set by InitializePopup, null once it has run.
    /// </summary>
    private Action? _claimAction;

    /// <summary>The coins, in the short form.</summary>
    public Label? AmountText { get; set; }
    /// <summary>Where the paid coins fly from.</summary>
    public RectTransform? CoinAnchor { get; set; }

    public override bool OpenPopup(PopupParams parameters)
    {
        // Checked before any state changes, so a refused reward leaves the popup as it was.
        if (parameters is not TalRewardPopupParams { Reward.CustomReward: LeagueReward } rewardParams)
        {
            PlatformLog.Error("Reward is not a league reward");
            return false;
        }
        Closing = false;
        StopOpening();
        Open(parameters);
        SetCloseButtonVisibility(false);
        if (parameters.CustomOpeningAnimation is { } animation)
        {
            animation(GameObject, () =>
            {
                // A custom animation is not held in _openTween, so StopOpening can't cancel it;
                // its late callback is ignored here instead.
                if (Closing || !IsShowing) return;
                FinishOpening();
            });
        }
        else
        {
            Transform.LocalScale = new System.Numerics.Vector2(ViewTweens.ClosedScale);
            _openTween = ViewTweens.Scale(Transform, OpenScale, OpenSeconds, Ease.OutBack).OnComplete(() =>
            {
                _openTween = null;
                FinishOpening();
            });
        }
        InitializePopup(rewardParams);
        return true;
    }

    public override void InitializePopup(TalRewardPopupParams parameters)
    {
        base.InitializePopup(parameters);
        // Relies on the type check in OpenPopup; a direct call with another kind of reward throws
        // here.
        var reward = (LeagueReward)parameters.Reward.CustomReward!;
        // Rounded once for both label and payment, halves to even: 2.5 gives 2, 3.5 gives 4, and
        // zero or less gives 0, which grants nothing.
        var coins = reward.RoundedCoin;
        if (AmountText is not null) AmountText.Text = ((ScientificFloat)coins).Beautify(2);
        // The claim itself follows in the close, which every way out goes through.
        _claimAction = () =>
        {
            if (coins > 0) CoinGrant.Give(coins, CoinAnchor);
        };
    }

    public override void ConfirmAndClose()
    {
        RunClaimAction();
        base.ConfirmAndClose();
    }

    public override void Close()
    {
        StopOpening();
        base.Close();
    }

    public override void ClosePopupNow()
    {
        StopOpening();
        base.ClosePopupNow();
    }

    public override string GetTitleText(TalRewardPopupParams parameters) =>
        IsLeagueReward(parameters) ? LeagueTitle : OtherTitle;

    /// <summary>
    /// Needs both the leaderboard source and a LeagueReward payload, since the rank comes from the
    /// payload; rank 3 reads "You've completed at 3. Place!".
    /// </summary>
    public override string GetMessageText(TalRewardPopupParams parameters) =>
        IsLeagueReward(parameters) && parameters.Reward.CustomReward is LeagueReward reward
            ? string.Format(CultureInfo.InvariantCulture, LeagueMessageFormat, reward.Rank)
            : OtherTitle;

    /// <summary>
    /// The cast drops the fraction, so 12.9 is formatted as 12.
    /// </summary>
    public override string GetRewardFormatted(float reward) => GetRewardFormatted((int)reward);

    public override string GetRewardFormatted(int reward) => KiloFormatter.KiloFormat(reward);

    /// <summary>Pays first (unless the claim button already did), however the popup closes; then the base claims the reward.</summary>
    protected override void DisposePopup()
    {
        RunClaimAction();
        base.DisposePopup();
    }

    protected override void OnDestroy()
    {
        StopOpening();
        base.OnDestroy();
    }

    private static bool IsLeagueReward(TalRewardPopupParams parameters) =>
        parameters.Reward.SourceType == (int)RewardSourceType.Leaderboard;

    private void RunClaimAction()
    {
        var action = _claimAction;
        // Cleared before the call, so a repeated or nested call finds nothing left to pay.
        _claimAction = null;
        action?.Invoke();
    }

    private void StopOpening()
    {
        _openTween?.Kill();
        _openTween = null;
    }
}
