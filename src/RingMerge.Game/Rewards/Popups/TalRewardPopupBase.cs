using System.Globalization;
using RingMerge.Engine.Ui;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Rewards.Popups;

/// <summary>
/// A popup showing one reward: a title, a message, an amount view per kind of thing granted, and a
/// claim button. However it closes, the reward is claimed with the rewards controller; a popup for
/// a concrete kind grants the reward before that.
/// </summary>
public abstract class TalRewardPopupBase : PopupView
{
    private readonly List<TalRewardElement> _activeViews = new();
    private Button? _listenedButton;

    public Label? TitleText { get; set; }
    public Label? MessageText { get; set; }
    /// <summary>The amount view of each kind of thing granted (a <see cref="RewardTypes"/> name); kinds without one are not shown.</summary>
    public Dictionary<string, TalRewardElement> Elements { get; } = new(StringComparer.Ordinal);
    public Button? ClaimButton { get; set; }
    /// <summary>The reward on screen; none once it is claimed.</summary>
    public RewardModel? CurrentReward { get; private set; }

    /// <summary>The back key closes it, and closing claims.</summary>
    public override bool AllowsBack => true;

    /// <summary>The claim button.</summary>
    public virtual void ConfirmAndClose() => CloseThroughManager();

    public override void Close()
    {
        if (Closing) return;
        base.Close();
        DisposePopup();
    }

    public override void ClosePopupNow()
    {
        base.ClosePopupNow();
        DisposePopup();
    }

    public override void CloseButtonClicked()
    {
        if (CloseButton is { } button && button.GameObject.ActiveInHierarchy) CloseThroughManager();
    }

    public virtual void InitializePopup(TalRewardPopupParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ListenToClaim(true);
        DisposeRewardViews();
        CurrentReward = parameters.Reward;
        if (TitleText is not null) TitleText.Text = GetTitleText(parameters);
        if (MessageText is not null) MessageText.Text = GetMessageText(parameters);
        if (parameters.Reward.CustomReward is not { } reward) return;
        foreach (var (rewardType, amount) in reward.Enumerate())
            if (Elements.TryGetValue(rewardType, out var element)) InitializeRewardView(amount, element);
    }

    public virtual void InitializeRewardView(float reward, TalRewardElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        element.Initialize(GetRewardFormatted(reward));
        element.GameObject.SetActive(true);
        _activeViews.Add(element);
    }

    public virtual void DisposeRewardViews()
    {
        foreach (var view in _activeViews) view.GameObject.SetActive(false);
        _activeViews.Clear();
    }

    public virtual string GetTitleText(TalRewardPopupParams parameters) => "Congratulations";

    public virtual string GetMessageText(TalRewardPopupParams parameters) => "You earned the following...";

    public virtual string GetRewardFormatted(float reward) => reward.ToString(CultureInfo.InvariantCulture);

    public virtual string GetRewardFormatted(int reward) => reward.ToString(CultureInfo.InvariantCulture);

    /// <summary>Claims the reward on screen (once) and hides its amounts.</summary>
    protected virtual void DisposePopup()
    {
        ListenToClaim(false);
        if (CurrentReward is { } reward) TalRewardsController.Current?.ClaimReward(reward);
        CurrentReward = null;
        DisposeRewardViews();
    }

    protected override void OnDestroy()
    {
        ListenToClaim(false);
        base.OnDestroy();
    }

    /// <summary>Closes as the manager's active popup, so the next one in line follows.</summary>
    protected void CloseThroughManager()
    {
        if (Closing || !IsShowing) return;
        if (Nav.Popup is { } popups && popups.ActiveView == this) popups.Close();
        else Close();
    }

    /// <summary>The claim button works while a reward is on screen and is off from the close on.</summary>
    private void ListenToClaim(bool listen)
    {
        if (_listenedButton is not null) _listenedButton.Clicked -= ConfirmAndClose;
        _listenedButton = listen ? ClaimButton : null;
        if (ClaimButton is not null) ClaimButton.Interactable = listen;
        if (_listenedButton is not null) _listenedButton.Clicked += ConfirmAndClose;
    }
}
