using BenchmarkDotNet.Attributes;
using RingMerge.Engine.Tweens;
using RingMerge.Game.Navigation;
using RingMerge.Game.Scenarios;

namespace RingMerge.Bench;

/// <summary>
/// A busy frame: a full ring under the HUD and the main menu, optionally with a popup open, and
/// a looping tween running — update, layout and draw into the recording renderer.
/// </summary>
[MemoryDiagnoser]
public class MenuFrameBenchmarks
{
    private HeadlessGame _game = null!;
    private float _pulse;

    [Params(false, true)]
    public bool PopupOpen { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchScenes.RingAtRest(19);
        if (PopupOpen) _game.Context.Navigation.RegisterPopup(ContentTypes.UpdateRequiredPopup, stackOrder: true);
        _game.Host.Tweens.ToFloat(this, () => _pulse, v => _pulse = v, 1f, 0.8f).SetLoops(-1, LoopType.Yoyo);
        _game.Host.StepFrames(240, BenchScenes.FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void BusyFrame() => _game.Host.Step(BenchScenes.FrameTime);
}
