using System.Numerics;
using RingMerge.Engine.Input;
using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// A pointer image drawn in place of the system's (for recordings and demos): it follows the
/// pointer, K shows the previous image and L the next. Space turns it on and off.
/// </summary>
public sealed class FakeCursor : DrawableComponent
{
    public const int ImageCount = 3;
    private static readonly Color Fill = Color.FromHex("#FFFFFF");
    private static readonly Color Edge = Color.FromHex("#1B1640");
    private static readonly Color Accent = Color.FromHex("#FFE28A");

    public int CurrentCursor { get; private set; }

    protected override void OnEnable() => Host.SystemCursorVisible = false;

    protected override void OnDisable() => Host.SystemCursorVisible = true;

    protected override void Update()
    {
        if (Input.WasKeyPressed(Key.K)) CurrentCursor = (CurrentCursor + ImageCount - 1) % ImageCount;
        if (Input.WasKeyPressed(Key.L)) CurrentCursor = (CurrentCursor + 1) % ImageCount;
    }

    public override void Draw(IRenderer renderer)
    {
        var p = Input.PointerPosition;
        var pressed = Input.PointerHeld;
        switch (CurrentCursor)
        {
            case 0:
                // A fingertip: a soft disc that shrinks a little while pressed.
                var r = pressed ? 26f : 32f;
                renderer.DrawCircle(p, r + 4f, Edge.WithAlpha(0.45f));
                renderer.DrawCircle(p, r, Fill.WithAlpha(0.8f));
                break;
            case 1:
                renderer.DrawRing(p, 22f, 30f, Edge.WithAlpha(0.6f));
                renderer.DrawRing(p, 24f, 28f, Accent);
                renderer.DrawCircle(p, pressed ? 10f : 6f, Accent);
                break;
            default:
                // An arrow whose tip is the pointer.
                var tip = p;
                renderer.DrawLine(tip, tip + new Vector2(0, 54), 10f, Edge);
                renderer.DrawLine(tip, tip + new Vector2(38, 38), 10f, Edge);
                renderer.DrawLine(tip, tip + new Vector2(0, 50), 6f, Fill);
                renderer.DrawLine(tip, tip + new Vector2(35, 35), 6f, Fill);
                break;
        }
    }
}
