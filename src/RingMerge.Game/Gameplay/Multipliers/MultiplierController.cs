using System.Collections;
using RingMerge.Engine.Routines;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay.Balloons;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Gameplay.Multipliers;

/// <summary>
/// The timed score multiplier: its end is stored, so it survives a restart, and measured against
/// the service's clock, so changing the device clock neither stretches nor ends it. A new source
/// while one runs extends it rather than starting over.
/// </summary>
public sealed class MultiplierController : SingletonBehaviour<MultiplierController>
{
    public const int Multiplier = 2;

    private static readonly KesLog Log = new("MultiplierController", DebugLevels.Debug);
    // One instance for every tick: the wait only carries its length.
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    private Routine? _timerRoutine;
    private bool _resumed;

    public static event Action? OnMultiplierStarted
    {
        add => Notices.MultiplierStarted += value;
        remove => Notices.MultiplierStarted -= value;
    }

    public static event Action? OnMultiplierEnded
    {
        add => Notices.MultiplierEnded += value;
        remove => Notices.MultiplierEnded -= value;
    }

    public bool IsTimerActive { get; private set; }

    /// <summary>The time left, refreshed once a second while the multiplier runs.</summary>
    public TimeSpan Timer { get; private set; }

    private static MultiplierNotices Notices => Singleton<MultiplierNotices>.Instance;

    protected override void OnAwake() { }

    protected override void OnEnable()
    {
        MultiplierBalloonElement.BalloonMultiplierClaimed += OnBalloonMultiplierClaimed;
        GameController.DoAfterDataLoaded(ResumeStoredTimer);
    }

    protected override void OnDisable()
    {
        MultiplierBalloonElement.BalloonMultiplierClaimed -= OnBalloonMultiplierClaimed;
        // The routine stopped with the component; enabled again, it resumes from the stored end.
        _timerRoutine = null;
        _resumed = false;
    }

    /// <summary>Runs the multiplier for the source's minutes, added to the time left when one already runs.</summary>
    public void StartTimer(MultiplierSource source)
    {
        var now = KesGm.ServerTimeNow;
        var from = PlayerData.BonusEndTime is { } stored && stored > now ? stored : now;
        var end = from.AddMinutes(MinutesOf(source));
        // The stored end is taken into this one: a resume still to come must not start a second timer.
        _resumed = true;
        StopRoutine(_timerRoutine);
        _timerRoutine = StartRoutine(RunTimer(end));
    }

    public void OnBalloonMultiplierClaimed()
    {
        if (PlayerData.CurrentMultiplier != Multiplier) PlayerData.CurrentMultiplier = Multiplier;
        StartTimer(MultiplierSource.Balloon);
    }

    private static int MinutesOf(MultiplierSource source)
    {
        var config = Singleton<GameConfig>.Instance;
        return source switch
        {
            MultiplierSource.Balloon => config.BalloonBonusMultiplierTime,
            MultiplierSource.Combo => config.ComboBonusMultiplierTime,
            MultiplierSource.Shuffle => config.ShuffleBonusMultiplierTime,
            _ => throw new ArgumentOutOfRangeException(nameof(source), source, "Not a multiplier source."),
        };
    }

    // A multiplier still running when the game last stopped goes on; one that ran out meanwhile ends now.
    private void ResumeStoredTimer()
    {
        if (_resumed || IsDestroyed || !IsActiveAndEnabled) return;
        _resumed = true;
        if (PlayerData.BonusEndTime is { } end) _timerRoutine = StartRoutine(RunTimer(end));
        else OnTimerFinished();
    }

    private IEnumerator RunTimer(DateTime end)
    {
        if (end > KesGm.ServerTimeNow)
        {
            IsTimerActive = true;
            Notices.MultiplierStarted?.Invoke();
            PlayerData.BonusEndTime = end;
            Log.Info("Current End Time: " + StoredText.WriteTime(end));
            while (end > KesGm.ServerTimeNow)
            {
                Timer = end - KesGm.ServerTimeNow;
                yield return OneSecond;
            }
        }
        _timerRoutine = null;
        OnTimerFinished();
    }

    private void OnTimerFinished()
    {
        IsTimerActive = false;
        Timer = TimeSpan.Zero;
        PlayerData.CurrentMultiplier = 1;
        PlayerData.BonusEndTime = null;
        Notices.MultiplierEnded?.Invoke();
    }
}
