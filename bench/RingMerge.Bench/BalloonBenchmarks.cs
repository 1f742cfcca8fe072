using System.Numerics;
using BenchmarkDotNet.Attributes;
using RingMerge.Engine.Core;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.Balloons;
using RingMerge.Game.Gameplay.Multipliers;
using RingMerge.Game.Scenarios;

namespace RingMerge.Bench;

/// <summary>
/// A steady play frame with a balloon crossing the field (route walk, bobbing, its button following),
/// the thorns pulsing red and the multiplier's timer running: none of it may allocate. Also the
/// engine pieces on their own: a warm pool's get and release, and a lookup on a long path.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BalloonBenchmarks
{
    private HeadlessGame _game = null!;
    private ObjectPool<object> _pool = null!;
    private WaypointPath _path = null!;
    private float _share;

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchScenes.RingAtRest(19);
        // Slow enough that the balloon is still crossing when the last iteration ends.
        Singleton<GameConfig>.Instance.BaloonMovementDuration = 1_000_000f;
        var spawner = _game.Host.Scene.FindObjectOfType<BaloonSpawnController>()
            ?? throw new InvalidOperationException("The game has no balloon spawner.");
        spawner.SpawnBaloon();
        if (spawner.ActiveBaloon is null) throw new InvalidOperationException("No balloon was sent.");
        var thorns = _game.Host.Scene.FindObjectOfType<ThornsBehaviour>()
            ?? throw new InvalidOperationException("The ring has no thorns.");
        thorns.Animate(true);
        MultiplierController.Instance!.StartTimer(MultiplierSource.Shuffle);
        _game.Host.StepFrames(240, BenchScenes.FrameTime);
        if (spawner.ActiveBaloon is null || !thorns.IsPulsing) throw new InvalidOperationException("The balloon or the pulse ended early.");

        _pool = new ObjectPool<object>(static () => new object());
        _pool.Prewarm(8);
        _path = WaypointPath.Smooth(Enumerable.Range(0, 64).Select(i => new Vector2(i * 20f, (i % 2) * 30f)).ToArray());
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void BalloonAndThornsFrame() => _game.Host.Step(BenchScenes.FrameTime);

    [Benchmark]
    public void WarmPoolGetAndRelease()
    {
        var a = _pool.Get();
        var b = _pool.Get();
        _pool.Release(b);
        _pool.Release(a);
    }

    [Benchmark]
    public Vector2 PathLookup()
    {
        _share += 0.0137f;
        if (_share > 1f) _share -= 1f;
        return _path.PositionAt(_share);
    }
}
