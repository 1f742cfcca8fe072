using BenchmarkDotNet.Attributes;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Scenarios;
using RingMerge.Game.Screens.Coins;
using RingMerge.Game.Screens.HourlyReward;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Bench;

/// <summary>
/// The main screen's frames with the hourly reward counting down, and with crystals flying to the
/// coin badge one burst after another. Neither may allocate once steady: the countdown remakes its
/// text only when the shown second changes, and then from the texts it kept.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CoinFlightBenchmarks
{
    private HeadlessGame _game = null!;
    private HourlyRewardElement _reward = null!;
    private MovingCrystalAnimator _crystals = null!;
    private RectTransform _source = null!;
    private readonly RewindableClock _clock = new();

    [Params("hourly countdown", "crystal flight", "flight, vibrating")]
    public string Scene { get; set; } = "hourly countdown";

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.SetSink(static (_, _) => { });
        _game = HeadlessGame.Start(new HeadlessGameOptions
        {
            Ring = Enumerable.Range(1, 19).ToArray(),
            Settings = new Dictionary<string, object> { ["hourlyRewardEnabled"] = true, ["hourlyRewardDuration"] = 90 },
        });
        KesGm.Clock = _clock;
        _game.Host.StepFrames(240, BenchScenes.FrameTime);
        _reward = _game.Host.Scene.FindObjectOfType<HourlyRewardElement>() ?? throw new InvalidOperationException("No hourly reward on the main screen.");
        _crystals = MovingCrystalAnimator.Instance ?? throw new InvalidOperationException("No crystal burst in the scene.");
        _source = _reward.CoinIcon!;
        PlayerData.Instance.Vibration = Scene.EndsWith("vibrating", StringComparison.Ordinal);
        if (Scene == "hourly countdown")
        {
            _reward.OnClaimClicked();
            // One pass over the seconds the run will show, so each one's text exists.
            _game.Host.StepSeconds(65f, BenchScenes.FrameTime);
        }
        else
        {
            _crystals.SetStartPosition(_source);
            _crystals.Move(null, null);
            _game.Host.StepSeconds(2 * _crystals.GetDuration(), BenchScenes.FrameTime);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void Frame()
    {
        if (Scene == "hourly countdown")
        {
            // The countdown is held between 30 and 90 seconds by turning the clock back a minute.
            if (_reward.SecondsLeft < 30f)
            {
                _clock.Rewind(TimeSpan.FromSeconds(60));
                _reward.SetState();
            }
        }
        else if (!_crystals.IsMoving)
        {
            _crystals.Move(null, null);
        }
        _game.Host.Step(BenchScenes.FrameTime);
    }
}
