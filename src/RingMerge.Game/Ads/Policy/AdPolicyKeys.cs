/*
 * Wraps the ad policy's persisted values as typed entries over one store; the raw store stays
 * reachable because KesAdController tests whether the first-run key exists.
 */
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay.Stored;

namespace RingMerge.Game.Ads.Policy;

/// <summary>The ad policy's stored keys, one line each.</summary>
internal sealed class AdPolicyKeys(IKeyValueStore store)
{
    public readonly IKeyValueStore Store = store;
    public readonly StoredInt FirstTime = new(store, KesAdController.FirstTimeKey, 0);
    /// <summary>
    /// Defaults to 1, so forced ads count as on until switched off.
    /// </summary>
    public readonly StoredInt IsAdsActive = new(store, KesAdController.IsAdsActiveKey, 1);
    public readonly StoredInt ShownInterstitialCount = new(store, KesAdController.ShownInterstitialCountKey, 0);
    public readonly StoredString AdsDisabledUntil = new(store, KesAdController.AdsDisabledUntilKey);
}
