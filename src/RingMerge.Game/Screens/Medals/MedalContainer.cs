using System.Collections;
using RingMerge.Engine.Routines;
using RingMerge.Engine.Tweens;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Screens.Medals;

/// <summary>
/// The strip of every medal that slides out beside the medal button for a moment: earned ones
/// bright, the rest darkened, a hint on the next one. It opens on the button's press and closes
/// by itself.
/// </summary>
public sealed class MedalContainer : Engine.Core.Component
{
    public const float SlideDuration = 0.5f;
    public const float ShownSeconds = 1f;

    private readonly List<MedalElement> _medals = [];
    private MedalButton? _medalButton;
    private Tween? _slide;
    private Action? _onClosed;
    private float _width;
    private bool _isAnimating;
    private bool _isOpen;

    /// <summary>The strip's full area; its width is the strip's open width.</summary>
    public RectTransform? Rect { get; set; }
    /// <summary>The strip whose width slides; its medals are clipped to it.</summary>
    public RectTransform? Container { get; set; }
    /// <summary>Makes the element for the medal at this place in the row, inside the strip.</summary>
    public Func<RectTransform, int, MedalElement>? MedalPrefab { get; set; }

    public MedalButton? MedalButton
    {
        get => _medalButton;
        set
        {
            if (_medalButton is not null) _medalButton.Clicked -= Show;
            _medalButton = value;
            if (value is not null) value.Clicked += Show;
        }
    }

    public IReadOnlyList<MedalElement> Medals => _medals;
    public bool IsAnimating => _isAnimating;
    public bool IsOpen => _isOpen;

    protected override void Awake() => MedalController.RankChanged += OnRankChanged;

    // The main screen going away mid-slide closes the strip at once, so the button is never left hidden.
    protected override void OnDisable()
    {
        if (_isAnimating || _isOpen) Closed();
    }

    protected override void OnDestroy()
    {
        MedalController.RankChanged -= OnRankChanged;
        MedalButton = null;
        _slide?.Kill();
    }

    public void Show(Action onClosed)
    {
        if (_isAnimating || _isOpen || Container is null) return;
        if (_medals.Count == 0) CreateMedals();
        if (_width <= 0f && Rect is not null) _width = Rect.Rect.Width;

        _onClosed = onClosed;
        _isAnimating = true;
        Container.GameObject.SetActive(true);
        Container.SizeDelta = Container.SizeDelta with { X = 0f };
        foreach (var medal in _medals) medal.Animate(true);
        _slide = Container.TweenSizeDelta(Container.SizeDelta with { X = _width }, SlideDuration).OnComplete(() =>
        {
            _isAnimating = false;
            _isOpen = true;
            StartRoutine(CloseAfterAMoment());
        });
    }

    public void OnRankChanged()
    {
        foreach (var medal in _medals) medal.UpdateValues();
    }

    private IEnumerator CloseAfterAMoment()
    {
        yield return new WaitForSecondsRealtime(ShownSeconds);
        _isAnimating = true;
        foreach (var medal in _medals) medal.Animate(false);
        var strip = Container!;
        _slide = strip.TweenSizeDelta(strip.SizeDelta with { X = 0f }, SlideDuration).OnComplete(Closed);
    }

    private void Closed()
    {
        _slide?.Kill();
        _slide = null;
        _isAnimating = false;
        _isOpen = false;
        foreach (var medal in _medals) medal.Animate(false);
        if (Container is not null)
        {
            Container.SizeDelta = Container.SizeDelta with { X = 0f };
            Container.GameObject.SetActive(false);
        }
        var onClosed = _onClosed;
        _onClosed = null;
        onClosed?.Invoke();
    }

    private void CreateMedals()
    {
        if (MedalPrefab is null || MedalController.Instance is not { } controller) return;
        var entries = controller.MedalDictionary;
        for (var i = 0; i < entries.Count; i++)
        {
            var medal = MedalPrefab(Container!, i);
            medal.Set(entries[i].Rank);
            _medals.Add(medal);
        }
    }
}
