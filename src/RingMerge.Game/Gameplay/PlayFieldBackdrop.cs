using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The play field behind the ring: a deep gradient, a soft round table under the ring, the title
/// and a line that tells the player what to do.
/// </summary>
public sealed class PlayFieldBackdrop : DrawableComponent
{
    private const string Title = "RingMerge";
    private const string ThrowHint = "Drag to aim, release to throw";
    private const string DefeatHint = "The ring is full! Click for a new ring";
    private const string LoadingHint = "Loading…";
    private static readonly Color Top = Color.FromHex("#1B1640");
    private static readonly Color Bottom = Color.FromHex("#3A2370");
    private static readonly Color Table = Color.FromHex("#2A2158");
    private static readonly Color TitleColor = Color.FromHex("#FFE28A");
    private static readonly Color HintColor = new(1, 1, 1, 0.78f);
    private bool _runOver;

    protected override void OnEnable()
    {
        BallSortingController.GameOver += OnGameOver;
        BallSortingController.Initialized += OnRingBuilt;
    }

    protected override void OnDisable()
    {
        BallSortingController.GameOver -= OnGameOver;
        BallSortingController.Initialized -= OnRingBuilt;
    }

    public override void Draw(IRenderer renderer)
    {
        var size = renderer.ReferenceSize;
        renderer.DrawRectangleGradientV(Vector2.Zero, size, Top, Bottom);
        var center = PlayFieldProjection.ScreenCenter;
        var table = PlayFieldProjection.ToPixels(2.55f);
        renderer.DrawCircle(center, table, Table.Shade(-0.2f).WithAlpha(0.55f));
        renderer.DrawCircleGradient(center, table * 0.97f, Table.Shade(0.08f), Table);

        renderer.DrawText(Title, new Vector2(size.X / 2, 150), 110, TitleColor, TextAlign.Center);
        var hint = !GameController.IsInitialized ? LoadingHint : _runOver ? DefeatHint : ThrowHint;
        renderer.DrawText(hint, new Vector2(size.X / 2, size.Y - 260), 52, HintColor, TextAlign.Center);
    }

    private void OnGameOver() => _runOver = true;

    private void OnRingBuilt() => _runOver = false;
}
