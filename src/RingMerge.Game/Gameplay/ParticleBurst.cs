/*
 * Spawn places an object and hands the burst its colour and seed, from which Awake rolls a
 * direction, speed and size for each spark. Update then moves and slows the sparks until the
 * lifetime is over, and Draw derives growth and fading from the age alone.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// A one-shot burst of coloured sparks and a fading shock ring where a ball pops. It removes
/// itself when the last spark has faded.
/// </summary>
public sealed class ParticleBurst : DrawableComponent
{
    private const int SparkCount = 18;
    private const float Lifetime = 0.55f;
    /// <summary>
    /// One entry per spark at the same index in all three arrays; positions are world-unit offsets
    /// from the object, starting at zero.
    /// </summary>
    private readonly Vector2[] _positions = new Vector2[SparkCount];
    private readonly Vector2[] _velocities = new Vector2[SparkCount];
    private readonly float[] _sizes = new float[SparkCount];
    private float _age;

    public Color Color { get; set; } = Color.White;
    /// <summary>Seed of the spark directions; bursts differ but tests stay repeatable.</summary>
    public int Seed { get; set; }

    public static ParticleBurst Spawn(Scene scene, Vector2 worldPosition, Color color, int seed)
    {
        var go = scene.Create("ParticleBurst");
        go.Transform.Position = worldPosition;
        // Awake reads Seed, so it is set in this callback and not on the returned component.
        return go.AddComponent<ParticleBurst>(b =>
        {
            b.Color = color;
            b.Seed = seed;
            b.SortingOrder = 20;
        });
    }

    protected override void Awake()
    {
        var random = new Random(Seed);
        for (var i = 0; i < SparkCount; i++)
        {
            // Each spark keeps to its own 20° slice, shifted by less than 12°: spark 0 lies in
            // 0–12°, spark 1 in 20–32°, so they never bunch up.
            var angle = (i + (float)random.NextDouble() * 0.6f) * (MathF.Tau / SparkCount);
            var speed = 1.6f + (float)random.NextDouble() * 1.6f;
            _velocities[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            _sizes[i] = 0.05f + (float)random.NextDouble() * 0.05f;
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _age += dt;
        if (_age >= Lifetime)
        {
            Destroy(GameObject);
            return;
        }
        // At 60 frames a second this keeps about 93% of the speed per frame; from a quarter-second
        // frame on, the floor of 0 stops the sparks instead of reversing them.
        var drag = MathF.Max(0, 1f - 4f * dt);
        for (var i = 0; i < SparkCount; i++)
        {
            _positions[i] += _velocities[i] * dt;
            _velocities[i] *= drag;
        }
    }

    public override void Draw(IRenderer renderer)
    {
        var t = Math.Clamp(_age / Lifetime, 0f, 1f);
        var fade = 1f - t;
        var origin = Transform.Position;
        var center = PlayFieldProjection.WorldToScreen(origin);
        // Grows from 1 to 2.4 ball radii over the lifetime.
        var ringRadius = PlayFieldProjection.ToPixels(BallRenderer.Radius) * (1f + t * 1.4f);
        renderer.DrawRing(center, ringRadius * 0.86f, ringRadius, Color.WithAlpha(0.6f * fade));
        for (var i = 0; i < SparkCount; i++)
        {
            var p = PlayFieldProjection.WorldToScreen(origin + _positions[i]);
            renderer.DrawCircle(p, PlayFieldProjection.ToPixels(_sizes[i]) * (0.4f + 0.6f * fade), Color.WithAlpha(fade));
        }
    }
}
