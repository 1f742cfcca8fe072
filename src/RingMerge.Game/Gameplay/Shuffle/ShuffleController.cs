using System.Collections;
using RingMerge.Engine.Routines;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay.Multipliers;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Gameplay.Shuffle;

/// <summary>
/// After level-ups, offers a shuffle of ball pairs that also starts the double-points multiplier,
/// and shuffles on its own every few levels.
/// </summary>
public sealed class ShuffleController : SingletonBehaviour<ShuffleController>
{
    public const float CheckDelaySeconds = 2f;
    public const float MultiplierDelaySeconds = 0.75f;

    private static readonly KesLog Log = new("ShuffleController", DebugLevels.Debug);

    private Action<int, int>? _onLevelUp;
    private Action<bool>? _onPopupClosed;

    /// <summary>A shuffle begins: the number of ball pairs to swap.</summary>
    public static event Action<int>? OnShuffleStarted
    {
        add => Notices.ShuffleStarted += value;
        remove => Notices.ShuffleStarted -= value;
    }

    /// <summary>Whether a shuffle offer waits in the popup line or is on screen.</summary>
    public static bool IsOfferUp =>
        Nav.Popup is { } popups && (popups.CompareActiveContentType(ContentTypes.ShufflePopup) || popups.ExistsInQueue(ContentTypes.ShufflePopup));

    protected override void OnAwake()
    {
        _onLevelUp = OnLevelUp;
        _onPopupClosed = ShufflePopupResult;
    }

    protected override void OnEnable() => PlayerData.PlayerLevelChanged += _onLevelUp;

    protected override void OnDisable() => PlayerData.PlayerLevelChanged -= _onLevelUp;

    public void OnLevelUp(int level, int difference) => StartRoutine(CheckAfterLevelUp(level));

    private IEnumerator CheckAfterLevelUp(int level)
    {
        yield return new WaitWhile(static () => BallSortingController.Merging);
        yield return new WaitForSecondsRealtime(CheckDelaySeconds);
        // One offer at a time: level-ups while it waits or shows add no second popup and no second result.
        if (IsOfferUp) yield break;

        var nextCheck = PlayerData.NextShuffleCheckLevel;
        Log.Info($"Shuffle Check :Shuffle Check Level {nextCheck}");
        if (level >= nextCheck && ShufflePopup()) yield break;

        // Read once: each read may move it on a step.
        var nextAutoShuffle = PlayerData.NextAutoShuffleCheck;
        if (level < nextAutoShuffle) yield break;
        var config = Singleton<GameConfig>.Instance;
        if (level < nextAutoShuffle + config.AutoShuffleLevelAmount && config.AutoShuffleEnabled) AutoShuffle();
    }

    /// <summary>Offers the shuffle when the ring is full enough and no multiplier runs; false when it did not.</summary>
    public bool ShufflePopup()
    {
        Log.Debug("Shuffle Check => Entering Ball Check");
        var ballCount = GameController.Instance?.CurrentLevel?.BallSortingController?.Balls.Count ?? 0;
        if (ballCount < Singleton<GameConfig>.Instance.BallAmountForShuffleCheck || IsMultiplierRunning)
        {
            Log.Info("Ball check or timer active check failed, Increasing next level check");
            IncreaseShufflePopupCheckLevel();
            return false;
        }
        Log.Info("Popup can be shown");
        Nav.RegisterPopup(ContentTypes.ShufflePopup, stackOrder: true,
            new PopupParams(ContentTypes.ShufflePopup, NavigationType.Stack) { CloseCallback = _onPopupClosed });
        return true;
    }

    public static void IncreaseShufflePopupCheckLevel() =>
        PlayerData.NextShuffleCheckLevel = PlayerData.PlayerLevel + Singleton<GameConfig>.Instance.LevelAmountBetweenShuffleChecks;

    /// <summary>The offer's answer; the record that carried this callback is spent, so it runs once per offer.</summary>
    public void ShufflePopupResult(bool accepted)
    {
        IncreaseShufflePopupCheckLevel();
        if (!accepted) return;
        Log.Info("Shuffle accepted");
        if (PlayerData.CurrentMultiplier != MultiplierController.Multiplier) PlayerData.CurrentMultiplier = MultiplierController.Multiplier;
        Notices.ShuffleStarted?.Invoke(Singleton<GameConfig>.Instance.BallPairsCountToShuffle);
        CoroutineController.DoAfterGivenTime(MultiplierDelaySeconds, StartShuffleMultiplier);
    }

    public static void AutoShuffle()
    {
        var config = Singleton<GameConfig>.Instance;
        Notices.ShuffleStarted?.Invoke(config.AutoShuffleAmountOfBallsToShuffle);
        PlayerData.NextAutoShuffleCheck = PlayerData.PlayerLevel + config.AutoShuffleLevelAmount;
    }

    private static bool IsMultiplierRunning => MultiplierController.Instance is { IsTimerActive: true };

    private static void StartShuffleMultiplier() => MultiplierController.Instance?.StartTimer(MultiplierSource.Shuffle);

    private static ShuffleNotices Notices => Singleton<ShuffleNotices>.Instance;
}

/// <summary><see cref="ShuffleController"/>'s notices, one set per game.</summary>
internal sealed class ShuffleNotices
{
    public Action<int>? ShuffleStarted;
}
