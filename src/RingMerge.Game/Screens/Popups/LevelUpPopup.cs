/*
 * Shows the player's level on a card that closes itself after a short real-time delay. Open writes
 * the level and starts the timer routine; the timer and the close button both go through
 * CloseItself, which asks the popup manager to close this view or closes it directly. Every way
 * out stops the timer first, so at most one is pending. Once closed, OnClosed may request an
 * interstitial, held back until the ring is no longer merging.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Routines;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Popups;

/// <summary>
/// Shows the new player level for a moment and closes itself; an interstitial may follow once
/// the ring has stopped merging.
/// </summary>
public sealed class LevelUpPopup : PopupView
{
    public const string InterstitialSource = "LevelUp";

    private static readonly KesLog Log = new(nameof(LevelUpPopup), DebugLevels.Debug);

    /// <summary>
    /// The pending self-close timer, or null when none is waiting.
    /// </summary>
    private Routine? _selfClose;

    /// <summary>Real seconds from the start of the opening to the popup closing itself.</summary>
    public float HideDelay { get; set; } = 0.5f;
    public Label? LevelText { get; set; }
    /// <summary>The back key closes it early, as waiting would.</summary>
    public override bool AllowsBack => true;

    public override void Open(PopupParams parameters)
    {
        if (LevelText is { } text) text.Text = PlayerData.PlayerLevel.ToString(CultureInfo.InvariantCulture);
        base.Open(parameters);
        // Opening again before the old timer ran out must not leave two running, or the older one
        // would close the popup too early.
        StopSelfClose();
        _selfClose = StartRoutine(CloseAfterDelay());
    }

    public override void CloseButtonClicked() => CloseItself();

    public override void Close()
    {
        // A repeated call while the popup is already closing changes nothing.
        if (Closing) return;
        StopSelfClose();
        base.Close();
    }

    public override void OnClosed()
    {
        // Read before base.OnClosed, so it tells whether the popup was showing ahead of the base's
        // own closing work. If it was not, no ad is requested.
        var wasShowing = IsShowing;
        StopSelfClose();
        base.OnClosed();
        if (!wasShowing || !Singleton<GameConfig>.Instance.AdAfterPopupEnabled) return;
        // Both lambdas are static and hold nothing of this popup, so the wait does not depend on
        // it still existing. The controller is looked up only when merging has ended; if there is
        // none, nothing is shown.
        CoroutineController.DoAfterCondition(static () => !BallSortingController.Merging,
            static () => GameController.Instance?.TryShowingInterstitial(afterMerge: false, source: InterstitialSource));
    }

    protected override void OnDestroy()
    {
        // A popup destroyed while its timer runs must not be closed by it afterwards.
        StopSelfClose();
        base.OnDestroy();
    }

    private IEnumerator CloseAfterDelay()
    {
        // Waits in real time, so a paused or slowed game does not keep the popup up longer.
        yield return new WaitForSecondsRealtime(HideDelay);
        // Cleared before closing because Close calls StopSelfClose, which would otherwise stop the
        // very routine that is making the call.
        _selfClose = null;
        Log.Debug("Hide delay over: closing");
        CloseItself();
    }

    // Only this popup: when another one is on screen by now, it is left alone.
    private void CloseItself()
    {
        if (Closing || !IsShowing) return;
        // The manager is asked only while this is its active view; with another view active, or no
        // manager, the popup closes itself directly.
        if (Nav.Popup is { } popups && popups.ActiveView == this) popups.Close(ContentTypes.LevelUpPopup);
        else Close();
    }

    /// <summary>
    /// Does nothing when no timer is pending, so the open, close and destroy paths can each call it
    /// without checking.
    /// </summary>
    private void StopSelfClose()
    {
        _selfClose?.Stop();
        _selfClose = null;
    }

    /// <summary>A small card: the title and the new level on a gold badge between two stars.</summary>
    public static LevelUpPopup Create(Scene scene, Transform parent)
    {
        var root = scene.CreateUi(ContentTypes.LevelUpPopup, parent);
        root.GetRectTransform().Stretch();
        var card = UiKit.Card(scene, root.Transform, new Vector2(760, 620));
        UiKit.Text(scene, card.Transform, "Level up!", 84, Palette.Cream, UiAnchor.Top, new Vector2(0, 60), new Vector2(680, 110));
        var badge = scene.CreateUi<Image>("Badge", card.Transform, i =>
        {
            i.Color = Palette.Gold;
            // Half of the badge's 240 side, which rounds the square into a circle.
            i.CornerRadius = 120;
            i.OutlineColor = Palette.GoldDeep;
            i.OutlineThickness = 12;
            i.ShadowColor = Palette.Shadow;
            i.ShadowOffset = new Vector2(0, 10);
        });
        badge.RectTransform.Place(UiAnchor.Top, new Vector2(0, 200), new Vector2(240, 240));
        // The sign mirrors the star: centres lie 200 left and right of the middle. The badge
        // reaches 120 out and a star's inner edge is at 160, leaving a gap of 40.
        foreach (var side in new[] { -1f, 1f })
        {
            var star = scene.CreateUi<Icon>("Star", card.Transform, i =>
            {
                i.Shape = IconShape.Star;
                i.Color = Palette.Gold;
            });
            star.RectTransform.Place(UiAnchor.Top, new Vector2(side * 200, 260), new Vector2(80, 80));
        }
        // Placeholder text; Open replaces it with the current level.
        var level = UiKit.Text(scene, badge.Transform, "1", 110, Palette.Night, UiAnchor.Center, Vector2.Zero, new Vector2(200, 130));
        level.ShadowColor = Color.Clear;
        UiKit.Text(scene, card.Transform, "Bigger numbers are on their way.", 40, Palette.Muted, UiAnchor.Bottom, new Vector2(0, -50), new Vector2(680, 60));
        return root.AddComponent<LevelUpPopup>(p => p.LevelText = level);
    }
}
