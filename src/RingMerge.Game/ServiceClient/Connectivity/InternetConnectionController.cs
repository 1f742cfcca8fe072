using System.Collections;
using RingMerge.Engine.Routines;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.ServiceClient.Connectivity;

/// <summary>
/// The one process-wide answer to "are we online?", refreshed from the platform once a second,
/// with a notice when it flips, actions that wait for a connection, and a short reachability ping.
/// </summary>
public static class InternetConnectionController
{
    public const string PingRoutineKey = "PingRoutine";
    public const string PingSkipTimerKey = "PingSkipTimer";
    /// <summary>Loopback, so a default run never pings beyond this machine.</summary>
    public const string DefaultPingTarget = "127.0.0.1";

    /// <summary>The time budget of a ping, and the longest round trip that still counts as reachable.</summary>
    public static readonly int PingTimeOutDuration = 100;

    public static event Action<bool>? StatusChanged
    {
        add => State.StatusChanged += value;
        remove => State.StatusChanged -= value;
    }

    public static KesLog Log { get; } = new(nameof(InternetConnectionController), DebugLevels.Info);

    /// <summary>The host <see cref="PingGoogle"/> pings; the composition root sets it after a context reset.</summary>
    public static string PingTarget
    {
        get => State.PingTarget;
        set => State.PingTarget = value;
    }

    public static bool HasConnection
    {
        get => State.HasConnection;
        set
        {
            if (State.HasConnection == value) return;
            State.HasConnection = value;
            State.StatusChanged?.Invoke(value);
        }
    }

    public static NetworkReachability InternetReachability
    {
        get => State.InternetReachability;
        set
        {
            if (State.InternetReachability == value) return;
            State.InternetReachability = value;
            HasConnection = value != NetworkReachability.NotReachable;
        }
    }

    /// <summary>Once per process: reads the platform now and keeps reading it every second.</summary>
    public static void Initialize()
    {
        if (State.IsInitialized) return;
        State.IsInitialized = true;
        InternetReachability = ReadPlatformReachability();
        CoroutineController.StartCoroutine(Poll());
    }

    /// <summary>Runs <paramref name="action"/> now when online, else once, on the first notice that the device is.</summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        if (HasConnection)
        {
            action();
            return;
        }
        void OnStatusChanged(bool hasConnection)
        {
            if (!hasConnection) return;
            StatusChanged -= OnStatusChanged;
            action();
        }
        StatusChanged += OnStatusChanged;
    }

    /// <summary>Pings <see cref="PingTarget"/>; a second call while one runs is refused and never called back.</summary>
    public static void PingGoogle(Action<bool> callback) =>
        CoroutineController.StartCoroutine(PingRoutine(PingTarget, callback), PingRoutineKey);

    public static IEnumerator PingRoutine(string url, Action<bool> callback)
    {
        // Real time of the game's own clock, so a paused or stepped game measures what it lived through.
        var time = CoroutineWorker.Instance.Time;
        var startedAt = time.RealtimeSinceStartup;
        // Each ping owns its flags: a timer or an answer left over from an earlier ping cannot end this one.
        var ping = new PendingPing();
        StartEcho(url, ping);
        Log.Debug("Ping started");
        var skip = false;
        // A timer the last ping left behind would refuse this one's and leave it with no budget at all.
        if (CoroutineController.IsCoroutineRunning(PingSkipTimerKey)) CoroutineController.StopCoroutine(PingSkipTimerKey);
        CoroutineController.DoAfterGivenTime(PingTimeOutDuration / 1000f, () => skip = true, PingSkipTimerKey, overrideIfExists: false, ignoreTimeScale: true);

        yield return new WaitUntil(() => skip || ping.IsDone);
        var watched = time.RealtimeSinceStartup - startedAt;
        StopSkipTimer();

        if (ping.IsDone && ping.RoundTrip is { } roundTrip)
        {
            Log.Debug("Ping completed.");
            Log.Debug($"Ping time: {roundTrip}");
            if (roundTrip < 0 || roundTrip > PingTimeOutDuration)
            {
                Log.Error($"Rateus Timeout. ping.time:{roundTrip}");
                callback(false);
            }
            else
            {
                callback(true);
            }
        }
        else
        {
            // No answer within the budget, or the platform said the host could not be reached.
            Log.Error("Ping failed.");
            callback(false);
        }
        Log.Debug($"Watch time: {watched * 1000.0}");
    }

    private static IEnumerator Poll()
    {
        while (true)
        {
            InternetReachability = ReadPlatformReachability();
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    /// <summary>A desktop knows no carrier network: any reachable network counts as the local one.</summary>
    private static NetworkReachability ReadPlatformReachability() =>
        GameContext.Current.App.IsInternetReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    private static void StartEcho(string url, PendingPing ping)
    {
        try
        {
            GameContext.Current.App.Ping(url, roundTrip =>
            {
                ping.RoundTrip = roundTrip;
                ping.IsDone = true;
            });
        }
        catch (Exception e)
        {
            // The platform refused to ping at all; that is an unreachable host, not a crash.
            Log.Warning($"Ping could not start: {e.Message}");
            ping.IsDone = true;
        }
    }

    private static void StopSkipTimer()
    {
        if (CoroutineController.IsCoroutineRunning(PingSkipTimerKey)) CoroutineController.StopCoroutine(PingSkipTimerKey);
    }

    private sealed class PendingPing
    {
        public bool IsDone { get; set; }
        public int? RoundTrip { get; set; }
    }

    private static ConnectivityState State => GameContext.Current.Connectivity;
}
