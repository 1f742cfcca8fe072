namespace RingMerge.Game.Ads.Triggers;

/// <summary>Is told each stage of a rewarded attempt, to show the player where it stands.</summary>
public interface IRewardedTriggerStateHandler
{
    void OnTrigger();
    void OnNoInternet();
    void OnWaitForAd();
    void OnAdReady();
    void OnAdNotReady();
    void OnAdFinished(bool watched);
}
