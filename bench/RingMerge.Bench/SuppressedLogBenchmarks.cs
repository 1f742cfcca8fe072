using BenchmarkDotNet.Attributes;
using RingMerge.Game.Foundation;

namespace RingMerge.Bench;

/// <summary>
/// A log line nobody will read must cost no garbage: with the switch off, or the line below its
/// logger's threshold, an interpolated message formats nothing. The concatenated form is here for
/// scale, as it builds its text before the logger can refuse it.
/// </summary>
[MemoryDiagnoser]
public class SuppressedLogBenchmarks
{
    public enum Suppression { SwitchOff, BelowThreshold }

    private readonly int _count = 12_345;
    private readonly float _seconds = 1.25f;
    private readonly string _key = "InitializeRoutine";
    private KesLog _log = null!;

    [Params(Suppression.SwitchOff, Suppression.BelowThreshold)]
    public Suppression Why { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        KesLog.IsDebugModeOn = Why == Suppression.BelowThreshold;
        _log = new KesLog("Bench", Why == Suppression.BelowThreshold ? DebugLevels.Info : DebugLevels.Debug);
    }

    [GlobalCleanup]
    public void Cleanup() => KesLog.IsDebugModeOn = false;

    [Benchmark(Baseline = true)]
    public void Interpolated() => _log.Debug($"Coroutine {_key} ran {_count} times in {_seconds:F2} s", "Bench");

    [Benchmark]
    public void Concatenated() => _log.Debug("Coroutine " + _key + " ran " + _count + " times in " + _seconds.ToString("F2") + " s", "Bench");
}
