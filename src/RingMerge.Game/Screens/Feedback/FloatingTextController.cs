using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.Multipliers;
using RingMerge.Game.Gameplay.Shuffle;

namespace RingMerge.Game.Screens.Feedback;

/// <summary>
/// Floats the play's feedback: a rising text for a combo, a started multiplier and a shuffle, and a
/// burst of pooled stars from every scoring merge to the score.
/// </summary>
public sealed class FloatingTextController : Component
{

    private ObjectPool<FloatingStar>? _stars;
    private ScoreController? _score;
    private Action<FloatingStar>? _returnStar;

    private ComboFloatingText? _lastCombo;

    public Func<Transform, ComboFloatingText>? ComboTextPrefab { get; set; }
    public Func<Transform, FloatingStar>? FloatingStarPrefab { get; set; }
    public Func<Transform, MultiplierFloatingText>? MultiplyTextPrefab { get; set; }
    public Func<Transform, ShufflingFloatingText>? ShufflingTextPrefab { get; set; }
    /// <summary>What the stars fly to.</summary>
    public RectTransform? StarTarget { get; set; }
    /// <summary>Where every text is made.</summary>
    public Transform? ComboTextParent { get; set; }
    /// <summary>Where the stars live, in reference-screen pixels from its top-left corner.</summary>
    public Transform? FloatingStarParent { get; set; }

    /// <summary>The stars waiting in the pool.</summary>
    public int StarsInPool => _stars?.CountInactive ?? 0;

    protected override void Awake()
    {
        _returnStar = ReleaseStar;
        _stars = new ObjectPool<FloatingStar>(CreateStar, static star => star.GameObject.SetActive(true), static star => star.GameObject.SetActive(false));
    }

    protected override void Start() => _stars!.Prewarm(Math.Max(0, (int)Singleton<GameConfig>.Instance.MaxStarParticleCount));

    protected override void OnEnable()
    {
        ScoreController.OnComboMerge += ShowComboText;
        MultiplierController.OnMultiplierStarted += ShowMultiplyText;
        ShuffleController.OnShuffleStarted += ShowShufflingText;
        _score = ScoreController.Instance;
        if (_score is not null) _score.OnPointsGained += ShowPointsText;
    }

    protected override void OnDisable()
    {
        ScoreController.OnComboMerge -= ShowComboText;
        MultiplierController.OnMultiplierStarted -= ShowMultiplyText;
        ShuffleController.OnShuffleStarted -= ShowShufflingText;
        if (_score is not null) _score.OnPointsGained -= ShowPointsText;
        _score = null;
    }

    // A chain's combos come faster than a text rises and fades: each new count takes the place of
    // the last one still on screen instead of piling onto it.
    public void ShowComboText(int comboNumber)
    {
        if (_lastCombo is { IsDestroyed: false, GameObject.IsDestroyPending: false } previous) Destroy(previous.GameObject);
        _lastCombo = Make(ComboTextPrefab);
        _lastCombo?.Setup(ComboFloatingText.TextFor(comboNumber));
    }

    public void ShowMultiplyText() => Make(MultiplyTextPrefab)?.Setup(MultiplierFloatingText.Text);

    public void ShowShufflingText(int pairs) => Make(ShufflingTextPrefab)?.Setup(ShufflingFloatingText.Text);

    /// <summary>A burst of stars from the merge point to the score, more for a bigger merge.</summary>
    public void ShowPointsText(MergeData merge)
    {
        if (StarTarget is null || FloatingStarParent is null) return;
        var count = StarCount(merge.PointsGained, GameController.GetCurrentPowerBounds().minValue, Singleton<GameConfig>.Instance.MaxStarParticleCount);
        var from = PlayFieldProjection.WorldToScreen(merge.MergePoint);
        for (var i = 0; i < count; i++)
        {
            var star = _stars!.Get();
            star.PlaceAt(from);
            star.Setup(StarTarget);
        }
    }

    /// <summary>
    /// The whole points less the level's lowest ball exponent, plus one, at most
    /// <paramref name="max"/>; none when that is below one.
    /// </summary>
    public static int StarCount(ScientificFloat points, int lowestExponent, int max)
    {
        var whole = Math.Truncate((double)points);
        var count = whole - lowestExponent + 1;
        // Not a number, or below one, shows nothing; an infinite value is simply very large.
        if (!(count >= 1)) return 0;
        return (int)Math.Min(count, Math.Max(0, max));
    }

    private T? Make<T>(Func<Transform, T>? prefab) where T : FloatingText
    {
        if (prefab is null || ComboTextParent is null) return null;
        return prefab(ComboTextParent);
    }

    private FloatingStar CreateStar()
    {
        var parent = FloatingStarParent ?? Transform;
        var star = FloatingStarPrefab is { } prefab ? prefab(parent) : throw new InvalidOperationException("Stars need their template.");
        star.ReturnToPool = _returnStar;
        return star;
    }

    private void ReleaseStar(FloatingStar star)
    {
        // A star destroyed with its scene is not handed out again.
        if (star.IsDestroyed || _stars is null) return;
        _stars.Release(star);
    }
}
