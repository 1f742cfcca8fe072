/*
 * Runs a panel's entry and exit, each picked as a delegate from the panel's parameters. OpenPanel
 * stores the parameters, opens the content, then picks and runs the entry, which leads to
 * FinishOpening; ClosePanel picks from this panel's transition and NextTransitionType, and leads
 * to FinishClosing. A slide reports its end as the move starts, while a crossfade reports it from
 * tween callbacks. The crossfade cover is an image from the parameters, and whether it is active
 * tells an opening panel if the screen is already covered.
 */
using System.Numerics;
using RingMerge.Engine.Tweens;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.Navigation;

/// <summary>A full-screen panel that comes in and goes out with its transition (none, slide or crossfade).</summary>
public class PanelView : ContentBase
{
    private static readonly KesLog Log = new("PanelView", DebugLevels.Info);

    private PanelParams? _panelParams;
    private Action? _openingTransition;
    private Action? _closingTransition;
    /// <summary>
    /// The latest slide, in or out; it is killed before another starts, so two tweens never drive
    /// the same position.
    /// </summary>
    private Tween? _move;

    /// <summary>The transition of the panel that replaces this one; set just before this one closes.</summary>
    public PanelTransitionType NextTransitionType { get; set; }
    public PanelParams? Parameters => _panelParams;

    /// <summary>
    /// Null before the first OpenPanel. The copy is shallow, so setting its properties leaves the
    /// live record alone, but objects it refers to are shared.
    /// </summary>
    public PanelParams? GetParameters() => _panelParams?.CreateShallowCopy();

    /// <summary>
    /// Writes into the very record passed to OpenPanel. Called from within Open it still decides
    /// the entry, which is picked afterwards; called later, it only affects how the panel closes.
    /// </summary>
    public void ChangeTransition(PanelTransitionType transitionType)
    {
        if (_panelParams is not null) _panelParams.TransitionType = transitionType;
    }

    public virtual void Open(PanelParams parameters) => base.Open(parameters);

    public void OpenPanel(PanelParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        _panelParams = parameters;
        NextTransitionType = PanelTransitionType.None;
        // ClosePanel returns at once while this is set, so a leftover would keep the reopened
        // panel from closing.
        _closingTransition = null;
        Open(parameters);
        _openingTransition = OpeningTransition(parameters);
        _openingTransition();
    }

    public void ClosePanel()
    {
        // A second close while the first is under way would report the close twice.
        if (_closingTransition is not null) return;
        _closingTransition = ClosingTransition(_panelParams?.TransitionType ?? PanelTransitionType.None, NextTransitionType);
        _closingTransition();
    }

    private Action OpeningTransition(PanelParams parameters)
    {
        var cover = parameters.TransitionImage;
        switch (parameters.TransitionType)
        {
            case PanelTransitionType.Slide:
                return () =>
                {
                    Log.Debug("Slide In Transition");
                    _move?.Kill();
                    if (Transform is RectTransform rect) rect.AnchoredPosition = new Vector2(0f, ViewTweens.SlideOffset);
                    else Transform.LocalPosition = new Vector2(0f, ViewTweens.SlideOffset);
                    _move = ViewTweens.MoveY(Transform, 0f, ViewTweens.SlideSeconds, Ease.OutExpo);
                    // The panel counts as opened while it still travels from 1200 to 0 over 0.7
                    // seconds; nothing waits for the slide to end.
                    FinishOpening();
                };
            case PanelTransitionType.Crossfade when cover is not null:
                return () =>
                {
                    // An active cover means a closing panel already faded the screen out, so only
                    // the second half is played. Otherwise the cover first rises to alpha 1, then
                    // falls to 0.
                    if (cover.GameObject.ActiveSelf) FadeIn(cover, FinishOpening);
                    else FadeOut(cover, () => FadeIn(cover, FinishOpening));
                };
            default:
                return () =>
                {
                    Log.Debug("None Transition");
                    Nav.ReleasePopups();
                    FinishOpening();
                };
        }
    }

    private Action ClosingTransition(PanelTransitionType own, PanelTransitionType next)
    {
        var cover = _panelParams?.TransitionImage;
        // The next panel's crossfade wins over this panel's own transition: a Slide panel followed
        // by a Crossfade one fades and does not slide. Without a cover, both crossfade cases fall
        // through.
        if (cover is not null && next == PanelTransitionType.Crossfade)
            // The cover stays up for the next panel's fade-in.
            return () => FadeOut(cover, FinishClosing);
        if (cover is not null && own == PanelTransitionType.Crossfade)
            return () => FadeOut(cover, () =>
            {
                FinishClosing();
                FadeIn(cover, null);
            });
        if (own == PanelTransitionType.Slide)
            return () =>
            {
                Log.Debug("Slide Out Transition");
                _move?.Kill();
                _move = ViewTweens.MoveY(Transform, ViewTweens.SlideOffset, ViewTweens.SlideSeconds, Ease.OutExpo);
                // Closed as the move starts; it finishes on the hidden panel.
                FinishClosing();
                Transform.LocalRotation = 0f;
            };
        return () =>
        {
            Log.Debug("None Transition");
            FinishClosing();
        };
    }

    private void FinishOpening()
    {
        OnOpened();
        Nav.ReleasePopups();
        _openingTransition = null;
        Log.Debug("Cleanup OpeningTransition");
    }

    private void FinishClosing()
    {
        Close();
        _closingTransition = null;
        Log.Debug("Cleanup ClosingTransition");
    }

    private static void FadeOut(Image cover, Action? then)
    {
        Log.Debug("Fade Out Transition");
        // Set before the cover is activated, so it does not show for a moment at an older alpha.
        cover.Color = cover.Color.WithAlpha(0f);
        cover.GameObject.SetActive(true);
        ViewTweens.Alpha(cover, 1f, ViewTweens.FadeSeconds, Ease.InBack).OnComplete(then);
    }

    private static void FadeIn(Image cover, Action? then)
    {
        Log.Debug("Fade In Transition");
        ViewTweens.Alpha(cover, 0f, ViewTweens.FadeSeconds, Ease.InBack).OnComplete(() =>
        {
            cover.GameObject.SetActive(false);
            then?.Invoke();
        });
    }
}
