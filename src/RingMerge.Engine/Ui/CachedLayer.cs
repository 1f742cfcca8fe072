using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Engine.Ui;

/// <summary>
/// Draws a UI object and its children as one kept picture once their drawing has held still for
/// <see cref="SteadyFrames"/> frames, and shape by shape again from the frame it changes; a panel
/// of many small see-through layers then costs one blend per pixel. Each frame the drawing is
/// summed up without being drawn to see whether it changed, where the renderer keeps pictures at
/// all. Nothing inside may clip (no masks).
/// </summary>
public sealed class CachedLayer : Component, ICachedPicture
{
    public const int SteadyFrames = 30;

    private readonly HashingRenderer _hasher = new();
    private Canvas? _canvas;
    private RectTransform? _node;
    private float _alpha;
    private int _steadyFrames;

    /// <summary>How far, in reference pixels, the drawing reaches beyond the object's rectangle (shadows, outlines).</summary>
    public float Margin { get; set; } = 24f;

    public Vector2 Position { get; private set; }
    public Vector2 Size { get; private set; }
    public int Version { get; private set; }
    public bool IsOpaque => false;
    /// <summary>Whether the last frame drew the kept picture.</summary>
    public bool DrewKept { get; private set; }

    internal void Draw(IRenderer renderer, Canvas canvas, RectTransform node, float alpha)
    {
        if (!renderer.KeepsPictures)
        {
            // It would paint the picture anyway: drawing directly costs the same without the check.
            DrewKept = false;
            canvas.DrawContent(renderer, node, alpha);
            return;
        }
        var rect = node.ScreenRect;
        var margin = new Vector2(MathF.Max(0f, Margin));
        Position = rect.Position - margin;
        Size = rect.Size + 2f * margin;
        _hasher.Begin(renderer);
        canvas.DrawContent(_hasher, node, alpha);
        var version = HashCode.Combine(_hasher.Hash, Position, Size);
        _steadyFrames = version == Version ? _steadyFrames + 1 : 0;
        Version = version;

        DrewKept = _steadyFrames >= SteadyFrames;
        if (!DrewKept)
        {
            canvas.DrawContent(renderer, node, alpha);
            return;
        }
        (_canvas, _node, _alpha) = (canvas, node, alpha);
        try
        {
            renderer.DrawCached(this);
        }
        finally
        {
            (_canvas, _node) = (null, null);
        }
    }

    public void Paint(IRenderer renderer)
    {
        if (_canvas is not null && _node is not null) _canvas.DrawContent(renderer, _node, _alpha);
    }

    protected override void OnEnable()
    {
        if (Transform is not RectTransform rect)
        {
            PlatformLog.Error($"CachedLayer on '{GameObject.Name}' keeps nothing: its object has no RectTransform.");
            return;
        }
        _steadyFrames = 0;
        rect.Layer ??= this;
    }

    protected override void OnDisable()
    {
        if (Transform is RectTransform rect && rect.Layer == this) rect.Layer = null;
    }
}
