using System.Numerics;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Panels;

/// <summary>
/// The loading cover. It counts as open the moment it shows and as closed the moment it is asked
/// to close, so the overlay manager never waits on its animation.
/// </summary>
public sealed class LoadingOverlay : OverlayView
{
    public override void Open(OverlayParams parameters)
    {
        base.Open(parameters);
        OnOpened();
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
    }
}

/// <summary>Dots running round a circle, in real time so a paused game still shows it is busy.</summary>
public sealed class Spinner : Graphic
{
    private const int Dots = 8;

    public Spinner() => RaycastTarget = false;

    public override void Draw(IRenderer renderer, in Rect rect, float alpha)
    {
        var center = rect.Center;
        var radius = MathF.Min(rect.Width, rect.Height) * 0.4f;
        var head = (float)(Time.RealtimeSinceStartup * 1.6 % 1.0) * Dots;
        for (var i = 0; i < Dots; i++)
        {
            var angle = i * MathF.Tau / Dots - MathF.PI / 2;
            var behind = (head - i + Dots) % Dots;
            var strength = 1f - behind / Dots;
            var p = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            renderer.DrawCircle(p, radius * (0.12f + 0.08f * strength), Faded(Color.WithAlpha(0.25f + 0.75f * strength), alpha));
        }
    }
}
