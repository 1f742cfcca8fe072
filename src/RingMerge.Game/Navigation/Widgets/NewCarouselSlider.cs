using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Tweens;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Navigation.Widgets;

/// <summary>
/// The main screen's strip of pages (shop, game, leaderboard, left to right), moved by the bottom
/// page buttons and, when swiping is on remotely, by the finger. Pages switched off remotely leave
/// the strip. From a throw until the ring has settled (and no popup or overlay is up) the strip
/// and its buttons are locked, so the player cannot leave the ring mid-chain.
/// </summary>
/// <remarks>
/// Everything is laid out in the view's own reference-space rectangle, never from the window: the
/// window letterboxes the fixed reference space, so at any window size the pages fill the view
/// and the buttons stay on it.
/// </remarks>
public sealed class NewCarouselSlider : Component
{
    public const float SettleDuration = 0.25f;
    public const float PageOpenFinishDelay = 0.25f;
    /// <summary>Release speed (reference pixels a second) above which a swipe moves on a page.</summary>
    public const float SwipeVelocity = 100f;

    private readonly List<RectTransform> _pages = new();
    private readonly Action _onRingSettled;
    private readonly Func<bool> _screenFree;
    private readonly Action _unlock;
    private readonly Action<BallBehaviour, float> _onBallThrown;
    private Vector2 _size;
    private int _pageIndex;
    private float _currentFocus;
    private bool _firstTimeOpen = true;
    private bool _enabledByController = true;
    private bool _locked;
    private bool _unlockPending;
    private bool _subscribed;
    private bool _initialized;
    private Tween? _settle;

    public NewCarouselSlider()
    {
        _onBallThrown = (_, _) => OnBallThrown();
        _onRingSettled = OnRingSettled;
        _screenFree = () => !IsScreenBusy();
        _unlock = Unlock;
    }

    /// <summary>A swipe ended and the strip starts to settle on this page.</summary>
    public event Action<int>? SnappingToPage;
    /// <summary>A button opened this page and the strip starts to move.</summary>
    public event Action<int>? OpeningPage;
    /// <summary>The strip has arrived on this page.</summary>
    public event Action<int>? SnappedToPage;
    /// <summary>How far a drag has pulled from the current page towards a neighbour: −1 (previous) … 1 (next).</summary>
    public event Action<float>? ManualScroll;
    /// <summary>Whether the page buttons may be used.</summary>
    public event Action<bool>? ToggleButtons;

    /// <summary>The visible area; pages take its size.</summary>
    public RectTransform? ViewRoot { get; set; }
    /// <summary>The strip that moves; the pages are laid out on it side by side.</summary>
    public RectTransform? ContentRoot { get; set; }
    public CarouselScroller? Scroller { get; set; }
    public RectTransform? ShopPage { get; set; }
    public RectTransform? GamePage { get; set; }
    public RectTransform? LeaderboardPage { get; set; }
    public BottomTabButtonsElement? BottomTabButtons { get; set; }
    /// <summary>The shop's page button among the bottom buttons; it goes with the shop page.</summary>
    public InterpolationAnimator? ShopButton { get; set; }
    public InterpolationAnimator? LeaderboardButton { get; set; }
    /// <summary>
    /// The strip's touch surface; an inner scroll area hands its sideways drags here (see
    /// <see cref="ExternalDragNotifier"/>), so they move the strip as a drag on the strip would.
    /// </summary>
    public NewSliderSurfaceElement? DragSurface { get; set; }

    /// <summary>
    /// The page shown first, counted in the strip's full order: 0 shop, 1 game, 2 leaderboard.
    /// Counted so rather than among the pages left, so the same number means the same page
    /// whatever is switched off remotely; a page that is off, or a number past the strip, opens
    /// the game page.
    /// </summary>
    public int InitialPage { get; set; } = 1;

    /// <summary>Whether the shop page is in the strip; read once, when the pages are built.</summary>
    public Func<bool> IsShopEnabled { get; set; } = static () => Singleton<GameConfig>.Instance.ShopEnabled;
    /// <summary>Whether the leaderboard page is in the strip; read once, when the pages are built.</summary>
    public Func<bool> IsLeaderboardEnabled { get; set; } = static () => true;
    /// <summary>Whether swiping is allowed at all.</summary>
    public Func<bool> IsSwipeEnabled { get; set; } = static () => Singleton<GameConfig>.Instance.SwipeSliderEnabled;
    /// <summary>While this holds, a settled ring does not unlock the strip yet (a popup or overlay is up, or popups wait).</summary>
    public Func<bool> IsScreenBusy { get; set; } = static () => Nav.IsPopupOrOverlayShown || Nav.HasWaitingPopups;

    /// <summary>Page changes by button jump instead of moving.</summary>
    public bool DisableAnimations { get; set; }
    /// <summary>Set a moment after the first page has opened: the loading cover may go.</summary>
    public bool PageOpenFinished { get; private set; }
    public bool IsInitialized => _initialized;
    /// <summary>The game controller's choice, kept through every lock and unlock.</summary>
    public bool IsEnabledByController => _enabledByController;
    /// <summary>Whether a swipe moves the strip now: the controller allows it and no throw is settling.</summary>
    public bool IsSwipeActive => _enabledByController && !_locked;
    public bool IsLocked => _locked;
    public int CurrentPage => _pageIndex;
    public float CurrentFocus => _currentFocus;
    public float StripPosition => Scroller?.NormalizedPosition ?? 0f;
    public IReadOnlyList<RectTransform> Pages => _pages;
    public bool IsGamePageActive => GamePage is not null && IsActivePage(GamePage);

    public bool IsActivePage(RectTransform page) => _initialized && _pages.IndexOf(page) == _pageIndex;

    /// <summary>The game controller's say on swiping; a lock from a throw holds on top of it.</summary>
    public void ToggleEnabled(bool enabled)
    {
        _enabledByController = enabled;
        if (_initialized) ToggleManualScroll(!_locked);
    }

    /// <summary>
    /// The scroll area follows the finger only while the slider may act on the drag's end: a strip
    /// moved by a drag the slider ignores would be left between two pages.
    /// </summary>
    public void ToggleManualScroll(bool on)
    {
        if (Scroller is null) return;
        var follows = on && _enabledByController && IsSwipeEnabled();
        if (Scroller.Enabled == follows) return;
        Scroller.Enabled = follows;
        // Cut off mid-drag: the strip goes back to its page rather than staying where the finger left it.
        if (!follows && _initialized && !_firstTimeOpen && _settle is null && StripPosition != _currentFocus) ReturnToPage();
    }

    public void OpenPage(RectTransform page)
    {
        var index = _pages.IndexOf(page);
        if (index < 0) return;
        var first = _firstTimeOpen;
        if (_firstTimeOpen)
        {
            _firstTimeOpen = false;
            SetStrip(0f);
        }
        if (index == _pageIndex)
        {
            // The first open settles the strip where it already is; listeners still learn the page.
            if (first) SnappedToPage?.Invoke(index);
            return;
        }
        _pageIndex = index;
        _currentFocus = PagePosition(index);
        if (!DisableAnimations)
        {
            OpeningPage?.Invoke(index);
            Settle();
        }
        else
        {
            StopSettle();
            SetStrip(_currentFocus);
            SnappedToPage?.Invoke(index);
        }
    }

    public void BeginDrag(PointerEventData eventData)
    {
        if (!IsSwipeActive || !_initialized) return;
        StopSettle();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsSwipeActive || !_initialized) return;
        var position = StripPosition;
        if (_currentFocus == 0.5f)
        {
            ManualScroll?.Invoke((position - 0.5f) * 2f);
            return;
        }
        var pull = position - _currentFocus;
        if (_pages.Count <= 1) pull = 0f;
        else if (_currentFocus != 0f) pull = Math.Clamp(pull, -1f, 0f);
        else pull = Math.Clamp(pull, 0f, 1f);
        ManualScroll?.Invoke(pull);
    }

    public void DragEnd(PointerEventData eventData)
    {
        if (!IsSwipeActive || !_initialized) return;
        var velocity = Scroller?.Velocity ?? 0f;
        var page = velocity > SwipeVelocity ? _pageIndex - 1 : velocity < -SwipeVelocity ? _pageIndex + 1 : _pageIndex;
        page = Math.Clamp(page, 0, HighestPage);
        // The page the strip settles on is the current page from now on, so the buttons, the
        // next swipe and IsActivePage all agree with what is on screen.
        _pageIndex = page;
        _currentFocus = PagePosition(page);
        SnappingToPage?.Invoke(page);
        Settle();
    }

    /// <summary>The strip's place for a page: spread evenly from 0 (first) to 1 (last).</summary>
    public float PagePosition(int page) =>
        _pages.Count <= 1 || page <= 0 ? 0f : page >= _pages.Count - 1 ? 1f : (float)page / (_pages.Count - 1);

    private int HighestPage => Math.Max(0, _pages.Count - 1);

    protected override void Awake()
    {
        ThrowingBallBehaviour.BallThrown += _onBallThrown;
        BallSortingController.AllMergesCompleted += _onRingSettled;
        BallSortingController.Initialized += _onRingSettled;
        _subscribed = true;
    }

    protected override void Start() => GameController.DoAfterDataLoaded(Initialize);

    protected override void LateUpdate()
    {
        if (ViewRoot is null) return;
        if (ViewRoot.Rect.Size != _size) Layout();
        ShowPagesInView();
    }

    protected override void OnDestroy()
    {
        StopSettle();
        if (!_subscribed) return;
        ThrowingBallBehaviour.BallThrown -= _onBallThrown;
        BallSortingController.AllMergesCompleted -= _onRingSettled;
        BallSortingController.Initialized -= _onRingSettled;
        _subscribed = false;
    }

    /// <summary>Builds the strip from the pages that are switched on and opens the first page a fixed step later.</summary>
    public void Initialize()
    {
        if (_initialized || IsDestroyed) return;
        _initialized = true;
        _pages.Clear();
        AddPage(ShopPage, ShopButton, IsShopEnabled());
        AddPage(GamePage, null, true);
        AddPage(LeaderboardPage, LeaderboardButton, IsLeaderboardEnabled());
        Layout();

        CoroutineController.DoAfterFixedUpdate(() =>
        {
            if (IsDestroyed) return;
            if (Scroller is not null) Scroller.Enabled = true;
            var first = InitialPageArea();
            if (first is not null) OpenPage(first);
            ToggleManualScroll(!_locked);
            CoroutineController.DoAfterGivenTime(PageOpenFinishDelay, () => PageOpenFinished = true);
        });
    }

    private RectTransform? InitialPageArea()
    {
        var page = InitialPage switch
        {
            0 => ShopPage,
            2 => LeaderboardPage,
            _ => GamePage,
        };
        return page is not null && _pages.Contains(page) ? page : GamePage;
    }

    private void AddPage(RectTransform? page, InterpolationAnimator? button, bool enabled)
    {
        if (page is null) return;
        if (enabled)
        {
            _pages.Add(page);
            if (ContentRoot is not null && page.Parent != ContentRoot) page.SetParent(ContentRoot);
            return;
        }
        page.GameObject.SetActive(false);
        if (button is not null) BottomTabButtons?.CloseButton(button);
    }

    private void Layout()
    {
        if (ViewRoot is null) return;
        _size = ViewRoot.Rect.Size;
        var position = StripPosition;
        for (var i = 0; i < _pages.Count; i++)
            _pages[i].Place(UiAnchor.TopLeft, new Vector2(i * _size.X, 0f), _size);
        if (ContentRoot is not null)
            ContentRoot.Place(UiAnchor.TopLeft, ContentRoot.AnchoredPosition, new Vector2(Math.Max(1, _pages.Count) * _size.X, _size.Y));
        if (Scroller is not null)
        {
            Scroller.Range = Math.Max(0, _pages.Count - 1) * _size.X;
            // The strip keeps its place (and so its page) when the view changes size.
            Scroller.NormalizedPosition = position;
        }
    }

    // Nothing clips the strip, so a page wholly outside the view is switched off rather than
    // drawn over the letterbox; a page coming into view is switched on again, and hears it.
    private void ShowPagesInView()
    {
        if (ViewRoot is null) return;
        var view = ViewRoot.Rect;
        for (var i = 0; i < _pages.Count; i++)
        {
            var page = _pages[i].Rect;
            var inView = page.X < view.X + view.Width - 0.5f && page.X + page.Width > view.X + 0.5f;
            if (_pages[i].GameObject.ActiveSelf != inView) _pages[i].GameObject.SetActive(inView);
        }
    }

    private void Settle()
    {
        StopSettle();
        var page = _pageIndex;
        _settle = Host.Tweens.ToFloat(this, () => StripPosition, SetStrip, _currentFocus, SettleDuration)
            .SetEase(Ease.OutSine)
            .OnComplete(() =>
            {
                _settle = null;
                SnappedToPage?.Invoke(page);
            });
    }

    private void ReturnToPage()
    {
        if (DisableAnimations)
        {
            SetStrip(_currentFocus);
            SnappedToPage?.Invoke(_pageIndex);
        }
        else Settle();
    }

    private void StopSettle()
    {
        _settle?.Kill();
        _settle = null;
    }

    private void SetStrip(float position)
    {
        if (Scroller is not null) Scroller.NormalizedPosition = position;
    }

    private void OnBallThrown()
    {
        _locked = true;
        ToggleManualScroll(false);
        ToggleButtons?.Invoke(false);
    }

    // Each settled ring would otherwise add its own wait while a popup holds the screen.
    private void OnRingSettled()
    {
        if (_unlockPending) return;
        _unlockPending = true;
        CoroutineController.DoAfterCondition(_screenFree, _unlock);
    }

    private void Unlock()
    {
        _unlockPending = false;
        if (IsDestroyed) return;
        _locked = false;
        ToggleManualScroll(true);
        ToggleButtons?.Invoke(true);
    }
}
