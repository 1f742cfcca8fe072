using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Platform.Ads;

/// <summary>
/// The banner: a plain strip centred near the bottom of the window, drawn above every canvas
/// (below a full-window ad). It takes no input.
/// </summary>
public sealed class BannerAdView : DrawableComponent
{
    /// <summary>
    /// The bottom of the play screen holds the page buttons (240 pixels), the hint line just above
    /// them that tells the player what to do, the power-up buttons above that, right under the ring,
    /// and the throw stick at the right; the strip fills the gap between the hint line and the page
    /// buttons.
    /// </summary>
    public const float BottomKeptClear = 240f;
    /// <summary>
    /// The largest whole scale at which a centred 320-wide strip still clears the throw stick at the
    /// right edge of the play screen (which begins 210 pixels from that edge).
    /// </summary>
    public const float Scale = 2f;
    /// <summary>The gap between the hint line and the page buttons: a wide, short strip, as adaptive banners are.</summary>
    public const float Height = 60f;

    private static readonly Color Fill = Color.White;
    private static readonly Color Edge = new(0.70f, 0.72f, 0.75f);
    private static readonly Color Badge = new(0.98f, 0.80f, 0.18f);
    private static readonly Color Ink = new(0.15f, 0.16f, 0.18f);

    private string _text = "";

    public BannerAdView() => SortingOrder = int.MaxValue - 1;

    /// <summary>Where the strip is drawn, in the 1080×1920 reference space.</summary>
    public Vector2 Size { get; set; } = new(BannerSize.Standard.Width * Scale, Height);
    public Vector2 Position { get; set; }
    public bool IsShowing { get; private set; }
    public string NetworkName { get; private set; } = "";

    protected override void Awake() =>
        Position = new Vector2((FullScreenAdView.Screen.X - Size.X) / 2, FullScreenAdView.Screen.Y - BottomKeptClear - Size.Y);

    internal void Show(string networkName)
    {
        if (networkName != NetworkName || _text.Length == 0)
        {
            NetworkName = networkName;
            _text = networkName + " banner ad";
        }
        IsShowing = true;
    }

    internal void Hide() => IsShowing = false;

    public override void Draw(IRenderer renderer)
    {
        if (!IsShowing) return;
        renderer.DrawRectangle(Position, Size, Fill);
        renderer.DrawRoundedRectangleOutline(Position, Size, 4, 3, Edge);
        var badgeSize = new Vector2(52, 36);
        var badgeAt = Position + new Vector2(14, (Size.Y - badgeSize.Y) / 2);
        renderer.DrawRoundedRectangle(badgeAt, badgeSize, 8, Badge);
        renderer.DrawText("Ad", badgeAt + new Vector2(badgeSize.X / 2, 4), 26, Ink, TextAlign.Center);
        renderer.DrawText(_text, Position + new Vector2(Size.X / 2 + 30, Size.Y / 2 - 16), 30, Ink, TextAlign.Center);
    }
}
