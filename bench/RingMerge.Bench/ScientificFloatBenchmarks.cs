using BenchmarkDotNet.Attributes;
using RingMerge.Game.Gameplay;

namespace RingMerge.Bench;

/// <summary>
/// The big number on the score path and in the HUD: arithmetic and comparison must not allocate,
/// and a label showing an unchanged score must not build a string each frame.
/// </summary>
[MemoryDiagnoser]
public class ScientificFloatBenchmarks
{
    private readonly ScientificFloat _score = new(1.2345f, 12);
    private readonly ScientificFloat _points = new(6.789f, 9);
    private readonly ScientificFloatText _scoreText = new(2);

    [GlobalSetup]
    public void Setup() => _scoreText.Beautify(_score);

    [Benchmark]
    public ScientificFloat Add() => _score + _points;

    [Benchmark]
    public ScientificFloat Multiply() => _score * _points;

    [Benchmark]
    public bool Compare() => _score >= _points;

    [Benchmark]
    public string CachedTextOfUnchangedScore() => _scoreText.Beautify(_score);

    // The uncached form, for scale: what a label would cost if it rebuilt its text every frame.
    [Benchmark]
    public string BeautifyEveryTime() => _score.Beautify(2);
}
