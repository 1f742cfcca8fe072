using System.Collections;
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Routines;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Navigation.Widgets;

/// <summary>
/// The bottom page buttons: the current page's button wears its active look, and the looks hand
/// over as the strip moves, following the finger during a swipe and the strip's settle after it.
/// The buttons sit side by side, centred, and shrink together when they would not fit the bar.
/// </summary>
public sealed class BottomTabButtonsElement : Component
{
    public const float SettleDuration = 0.25f;

    private readonly List<InterpolationAnimator> _buttons = new();
    private NewCarouselSlider? _listening;
    private Routine? _settleRoutine;
    private InterpolationAnimator? _closing;
    private InterpolationAnimator? _opening;
    private int _currentPage;
    private int _manualScrollPage = -1;
    private bool _snappingToPage;

    public NewCarouselSlider? Slider { get; set; }
    /// <summary>Swallows touches while the buttons settle, so a second press cannot start a second hand-over.</summary>
    public GameObject? ScreenBlocker { get; set; }
    /// <summary>The row the buttons are laid out in; the element's own rectangle when not set.</summary>
    public RectTransform? Row { get; set; }

    /// <summary>One per page, left to right.</summary>
    public IReadOnlyList<InterpolationAnimator> Buttons => _buttons;
    public int CurrentPage => _currentPage;
    public bool IsSettling => _settleRoutine is { IsRunning: true };

    public void AddButton(InterpolationAnimator button)
    {
        ArgumentNullException.ThrowIfNull(button);
        _buttons.Add(button);
    }

    /// <summary>Takes a page's button away, with its page.</summary>
    public void CloseButton(InterpolationAnimator button)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.GameObject.SetActive(false);
        _buttons.Remove(button);
    }

    protected override void Awake()
    {
        ScreenBlocker?.SetActive(false);
        _listening = Slider;
        if (_listening is null) return;
        _listening.ManualScroll += OnManualScroll;
        _listening.SnappingToPage += OnSnappingToPage;
        _listening.OpeningPage += OnOpeningPage;
        _listening.SnappedToPage += OnSnappedToPage;
    }

    protected override void OnDestroy()
    {
        if (_listening is not null && !_listening.IsDestroyed)
        {
            _listening.ManualScroll -= OnManualScroll;
            _listening.SnappingToPage -= OnSnappingToPage;
            _listening.OpeningPage -= OnOpeningPage;
            _listening.SnappedToPage -= OnSnappedToPage;
        }
        _listening = null;
    }

    protected override void LateUpdate() => LayOut();

    private InterpolationAnimator? ButtonAt(int page) => page >= 0 && page < _buttons.Count ? _buttons[page] : null;

    private void OnManualScroll(float t)
    {
        StopSettle();
        _snappingToPage = false;
        ButtonAt(_currentPage)?.Animate(1f - MathF.Abs(t));
        var neighbour = t > 0f ? _currentPage + 1 : t < 0f ? _currentPage - 1 : -1;
        // A drag that turns round hands the other neighbour's growth back first.
        if (_manualScrollPage >= 0 && _manualScrollPage != neighbour && _manualScrollPage != _currentPage)
            ButtonAt(_manualScrollPage)?.Animate(0f);
        if (ButtonAt(neighbour) is { } button)
        {
            button.Animate(MathF.Abs(t));
            _manualScrollPage = neighbour;
        }
    }

    private void OnSnappingToPage(int page)
    {
        _closing = ButtonAt(_currentPage);
        _opening = ButtonAt(page);
        _currentPage = page;
        _snappingToPage = true;
        StartSettle(_opening?.T ?? 0f);
    }

    private void OnOpeningPage(int page)
    {
        _closing = ButtonAt(_currentPage);
        _opening = ButtonAt(page);
        _currentPage = page;
        StartSettle(0f);
    }

    // A jump (animations off) or the strip's first open says nothing beforehand: the buttons
    // take the page's looks at once, so they never show another page than the strip.
    private void OnSnappedToPage(int page)
    {
        if (IsSettling) return;
        if (page == _currentPage && ButtonAt(page) is { Active: true, T: 1f }) return;
        _closing = ButtonAt(_currentPage);
        _opening = ButtonAt(page);
        _currentPage = page;
        Finish();
    }

    private void StartSettle(float from)
    {
        StopSettle();
        ScreenBlocker?.SetActive(true);
        _settleRoutine = StartRoutine(Settle(from));
    }

    private void StopSettle()
    {
        _settleRoutine?.Stop();
        _settleRoutine = null;
    }

    private IEnumerator Settle(float v)
    {
        if (v <= 0.999f)
        {
            var duration = SettleDuration / (1f - v);
            while (v < 1f)
            {
                if (_snappingToPage && _manualScrollPage != _currentPage) ButtonAt(_manualScrollPage)?.Animate(1f - v);
                _closing?.Animate(1f - v);
                _opening?.Animate(v);
                yield return null;
                v += Time.DeltaTime / duration;
            }
        }
        Finish();
    }

    private void Finish()
    {
        if (_snappingToPage && _manualScrollPage != _currentPage) ButtonAt(_manualScrollPage)?.Animate(0f);
        _closing?.Animate(0f);
        _opening?.Animate(1f);
        for (var i = 0; i < _buttons.Count; i++) _buttons[i].SetActive(_buttons[i] == _opening);
        ScreenBlocker?.SetActive(false);
        _snappingToPage = false;
        _manualScrollPage = -1;
        _settleRoutine = null;
    }

    // Side by side and centred in the row; shrunk as one when they are wider than the row, so a
    // narrow view still shows every button whole.
    private void LayOut()
    {
        var row = Row ?? Transform as RectTransform;
        if (row is null) return;
        var total = 0f;
        for (var i = 0; i < _buttons.Count; i++)
            if (_buttons[i].Transform is RectTransform rect) total += rect.Rect.Width;
        if (total <= 0f) return;
        var width = row.Rect.Width;
        var scale = total > width ? width / total : 1f;
        var x = (width - total * scale) * 0.5f;
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (_buttons[i].Transform is not RectTransform rect) continue;
            var size = rect.Rect.Width;
            // Only what changed is set: a steady row must not lay itself out again every frame.
            var scaled = new Vector2(scale, scale);
            if (rect.LocalScale != scaled) rect.LocalScale = scaled;
            rect.SetAnchors(UiAnchor.BottomLeft, UiAnchor.BottomLeft);
            rect.Pivot = UiAnchor.BottomLeft;
            rect.AnchoredPosition = new Vector2(x, 0f);
            x += size * scale;
        }
    }
}
