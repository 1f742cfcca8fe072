using System.Collections;
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Routines;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay.PowerUps;
using RingMerge.Game.Gameplay.Shuffle;
using RingMerge.Game.Haptics;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The ring of numbered balls in the middle of the play field. It builds the first ring of a run,
/// lays the balls out evenly on a circle whose radius grows with their count, inserts each thrown
/// ball at the angle where it lands, merges equal neighbours one pair at a time until none are
/// left, restores the ring for an undo, shuffles on request, and declares defeat when it is full.
/// </summary>
public sealed class BallSortingController : Component
{
    public const int BallPosCalcDenominator = 20;
    private const int FirstRingSize = 10;
    internal const int DefaultWinValue = 41;

    private readonly List<BallBehaviour> _balls = new();
    private List<int> _defaultBalls = new();
    // The ring as it was before the last normal throw; the store keeps the settled ring instead.
    private List<int>? _undoBalls;
    private int _maxBallCount = FirstRingSize * 2;
    private bool _initialized;
    private bool _subscribed;

    /// <summary>Centre of the ring; the ring's own transform unless the scene says otherwise.</summary>
    public Transform? Center { get; set; }
    public float MergeDelay { get; set; } = 0.12f;
    public float RadiusMin { get; set; } = 0.5f;
    public float RadiusMax { get; set; } = 2f;
    /// <summary>Move time used when the ring has no ball to take it from.</summary>
    public float TemplateMoveDuration { get; set; } = 0.25f;

    public static int WinValue
    {
        get => State.WinValue;
        private set => State.WinValue = value;
    }

    public static event Action? Initialized
    {
        add => State.Initialized += value;
        remove => State.Initialized -= value;
    }

    public static event Action<bool>? InputStateChanged
    {
        add => State.InputStateChanged += value;
        remove => State.InputStateChanged -= value;
    }

    public static event Action<bool>? BallsSorted
    {
        add => State.BallsSorted += value;
        remove => State.BallsSorted -= value;
    }

    public static event Action<bool>? Danger
    {
        add => State.Danger += value;
        remove => State.Danger -= value;
    }

    public static event Action? GameOver
    {
        add => State.GameOver += value;
        remove => State.GameOver -= value;
    }

    public static event Action? MaxBallCountReached
    {
        add => State.MaxBallCountReached += value;
        remove => State.MaxBallCountReached -= value;
    }

    public static event Action? Merged
    {
        add => State.Merged += value;
        remove => State.Merged -= value;
    }

    public static event Action<BallBehaviour, bool>? BallMerged
    {
        add => State.BallMerged += value;
        remove => State.BallMerged -= value;
    }

    public static event Action? NoMergeableBall
    {
        add => State.NoMergeableBall += value;
        remove => State.NoMergeableBall -= value;
    }

    public static event Action? AllMergesCompleted
    {
        add => State.AllMergesCompleted += value;
        remove => State.AllMergesCompleted -= value;
    }

    /// <summary>True while balls sort or merge: aiming is off and popups wait.</summary>
    public static bool Merging
    {
        get => State.Merging;
        set
        {
            Nav.ShouldOpenPopup = !value;
            State.Merging = value;
            State.InputStateChanged?.Invoke(!value);
        }
    }

    public IReadOnlyList<BallBehaviour> Balls => _balls;
    public bool IsInitialized => _initialized;
    public int MaxBallCount => _maxBallCount;

    /// <summary>The most balls a ring holds under any defeat limit.</summary>
    public const int LongestRing = 20;
    public IReadOnlyList<int> DefaultBalls => _defaultBalls;

    /// <summary>The highest ball number in the ring; none for an empty ring.</summary>
    public int? MaxBallValue
    {
        get
        {
            if (_balls.Count == 0) return null;
            var max = int.MinValue;
            foreach (var ball in _balls) max = Math.Max(max, ball.Number);
            return max;
        }
    }

    protected override void Start()
    {
        GameController.DoAfterDataLoaded(() =>
        {
            if (IsDestroyed) return;
            Initialize();
            ThrowingBallBehaviour.BallThrown += OnBallThrown;
            _subscribed = true;
            WinValue = Singleton<GameConfig>.Instance.WinValue;
            // A ring stored in the middle of a chain goes on where the last session stopped.
            if (GetMergeableBalls() is not null) TryMerge();
        });
    }

    protected override void OnEnable()
    {
        UndoElement.UndoUsed += OnUndoUsed;
        ShuffleController.OnShuffleStarted += ShuffleBalls;
    }

    protected override void OnDisable()
    {
        UndoElement.UndoUsed -= OnUndoUsed;
        ShuffleController.OnShuffleStarted -= ShuffleBalls;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) ThrowingBallBehaviour.BallThrown -= OnBallThrown;
        _subscribed = false;
        _initialized = false;
    }

    protected override void OnApplicationQuit() => SaveBallList();

    /// <summary>Builds the ring: from the stored ring when there is one, else a fresh first ring.</summary>
    public void Initialize()
    {
        _maxBallCount = Math.Clamp(Singleton<GameConfig>.Instance.MaxBallCountForDefeat, 3, LongestRing);
        var stored = PlayerData.Balls;
        _defaultBalls = stored.Count > 0 ? new List<int>(stored) : MakeFirstRing();

        foreach (var number in _defaultBalls)
        {
            var ball = BallTemplates.CreateNormal(Scene, Transform.Parent, number);
            _balls.Add(ball);
        }
        for (var i = 0; i < _balls.Count; i++)
            _balls[i].Transform.Position = CalculatePosition(i * 360f / _balls.Count);

        // A ring built after a lost run must not inherit that run's merging state.
        if (Merging) Merging = false;
        _initialized = true;
        State.Initialized?.Invoke();
    }

    /// <summary>Runs the callback now when the ring is built, else as soon as it is.</summary>
    public void DoAfterInitialize(Action callback)
    {
        if (_initialized) callback();
        else CoroutineController.DoAfterCondition(() => _initialized, callback, null);
    }

    /// <summary>Where a ball at <paramref name="angle"/> degrees stands for the ring's current size.</summary>
    public Vector2 CalculatePosition(float angle)
    {
        var t = Math.Clamp(_balls.Count / (float)BallPosCalcDenominator, 0f, 1f);
        var radius = RadiusMin + t * (RadiusMax - RadiusMin);
        var center = (Center ?? Transform).Position;
        return center + Engine.Core.Transform.Rotate(new Vector2(0, radius), angle);
    }

    /// <summary>The ring ball a special ball thrown at <paramref name="angle"/> would hit, outlined in its colour.</summary>
    public BallBehaviour? PossibleMerge(float angle, EBallType type)
    {
        var count = _balls.Count;
        if (count == 0) return null;
        var step = RoundToInt(360f / count);
        var k = (RoundToInt(angle) + step / 2) / step;
        if (k + 1 > count || k < 0) k = 0;
        CloseOutlines();
        _balls[k].Outline(true, type);
        return _balls[k];
    }

    public void CloseOutlines()
    {
        foreach (var ball in _balls) ball.Outline(false, EBallType.Normal);
    }

    public void OnBallThrown(BallBehaviour ball, float angle)
    {
        if (ball.BallType != EBallType.Normal)
        {
            ThrowSpecial(ball, angle);
            return;
        }

        SaveBallList();
        _undoBalls = new List<int>(PlayerData.Balls);
        ball.Transform.SetParent(Transform.Parent, worldPositionStays: true);
        var count = _balls.Count;
        if (count == 0)
        {
            _balls.Add(ball);
        }
        else
        {
            var step = RoundToInt(360f / count);
            var index = RoundToInt(angle) / step + 1;
            if (index < count) _balls.Insert(Math.Max(0, index), ball);
            else _balls.Add(ball);
        }
        SortBalls(TryMerge);
    }

    private void ThrowSpecial(BallBehaviour ball, float angle)
    {
        var target = PossibleMerge(angle, ball.BallType);
        if (target is null)
        {
            // Nothing to act on: the special ball is spent and the thrower gets its next ball.
            Destroy(ball.GameObject);
            SortBalls(TryMerge);
            return;
        }
        target.Outline(false, ball.BallType);
        ball.MergeTo(target, OnMerge);
    }

    /// <summary>Moves every ball to its place on the circle; when the moves end, checks for defeat.</summary>
    public void SortBalls(Action? onComplete)
    {
        Merging = true;
        StartRoutine(SortCompletion(onComplete));
        MoveAllToPlaces();
    }

    private void MoveAllToPlaces()
    {
        var count = _balls.Count;
        for (var i = 0; i < count; i++) _balls[i].Move(CalculatePosition(i * 360f / count), null);
    }

    private IEnumerator SortCompletion(Action? onComplete)
    {
        yield return new WaitForSeconds(_balls.Count > 0 ? _balls[0].MoveDuration : TemplateMoveDuration);

        // At or past the limit: a lowered limit or an oversized stored ring loses too.
        if (_balls.Count >= _maxBallCount)
        {
            foreach (var ball in _balls) ball.Explode();
            _balls.Clear();
            PlayerData.Balls.Clear();
            State.MaxBallCountReached?.Invoke();
            State.GameOver?.Invoke();
            GameController.Instance?.FinishGameWithFailure();
        }
        else
        {
            // Saved at every settled step, so a killed game comes back to a ring that matches its score.
            SaveBallList();
            State.Danger?.Invoke(_balls.Count >= _maxBallCount - 5);
            Merging = false;
            onComplete?.Invoke();
        }

        TryInterstitial();
        State.BallsSorted?.Invoke(false);
    }

    /// <summary>Merges the first pair of equal neighbours, if any; every merge sorts again, so merges chain.</summary>
    public void TryMerge()
    {
        if (_balls.Count < 2)
        {
            Merging = false;
            State.NoMergeableBall?.Invoke();
            return;
        }

        var pair = GetMergeableBalls();
        Merging = pair is not null;
        if (pair is { } found) StartRoutine(MergeAfterDelay(found.First, found.Second));
        else State.AllMergesCompleted?.Invoke();
    }

    /// <summary>The first pair of equal neighbours, the last–first pair included.</summary>
    public (BallBehaviour First, BallBehaviour Second)? GetMergeableBalls()
    {
        var count = _balls.Count;
        for (var i = 0; i < count; i++)
        {
            var (first, second) = i < count - 1 ? (_balls[i], _balls[i + 1]) : (_balls[0], _balls[count - 1]);
            if (first.Number == second.Number) return (first, second);
        }
        return null;
    }

    private IEnumerator MergeAfterDelay(BallBehaviour first, BallBehaviour second)
    {
        yield return new WaitForSeconds(MergeDelay);
        first.MergeTo(second, OnMerge);
    }

    /// <summary>Takes <paramref name="target"/> out of the ring after a merge and sorts again.</summary>
    public void OnMerge(BallBehaviour target)
    {
        _balls.Remove(target);
        Destroy(target.GameObject);
        // Stored with the merge's points in the same frame's commit, so a killed game never pays
        // for this pair again.
        SaveBallList();
        SortBalls(TryMerge);
        State.BallMerged?.Invoke(target, false);
        VibrationController.Vibrate(VibrationIntensity.Normal);
        GameContext.Current.TrackingPrompt.TryToInitiateAuthorization(overrideInterval: false, atStart: false, callback: null);
        State.Merged?.Invoke();
    }

    private void TryInterstitial()
    {
        if (Merging || !Singleton<GameConfig>.Instance.InterstitialAfterMergeEnabled) return;
        StartRoutine(InterstitialWhenSettled());
    }

    private static IEnumerator InterstitialWhenSettled()
    {
        yield return new WaitWhile(static () => Merging);
        GameController.Instance?.TryShowingInterstitial(afterMerge: true, source: null);
    }

    /// <summary>Swaps <paramref name="shuffleAmount"/> random pairs, one every half second, then looks for merges.</summary>
    public void ShuffleBalls(int shuffleAmount)
    {
        // A shuffle holds the ring for its whole run, so it never starts over a running chain.
        if (_balls.Count <= 1 || shuffleAmount <= 0 || Merging) return;
        Merging = true;
        StartRoutine(Shuffle(shuffleAmount));
    }

    private IEnumerator Shuffle(int shuffleAmount)
    {
        var work = new List<BallBehaviour>(_balls);
        for (var i = 0; i < shuffleAmount; i++)
        {
            FisherYates(work, GameContext.Current.Random);
            var a = _balls.IndexOf(work[0]);
            var b = _balls.IndexOf(work[1]);
            (_balls[a], _balls[b]) = (_balls[b], _balls[a]);
            if (i < shuffleAmount - 1)
            {
                MoveAllToPlaces();
                yield return new WaitForSeconds(0.5f);
            }
            else
            {
                SortBalls(TryMerge);
            }
        }
    }

    /// <summary>Puts the ring back as it was at the start of the last normal throw.</summary>
    public void OnUndoUsed()
    {
        if (_undoBalls is not null) PlayerData.Balls = new List<int>(_undoBalls);
        StopAllRoutines();
        foreach (var ball in _balls)
        {
            ball.StopAnimations();
            Destroy(ball.GameObject);
        }
        _balls.Clear();
        Initialize();
    }

    public void SaveBallList()
    {
        var numbers = new List<int>(_balls.Count);
        foreach (var ball in _balls) numbers.Add(ball.Number);
        PlayerData.Balls = numbers;
    }

    private List<int> MakeFirstRing()
    {
        var a = GameController.GetCurrentPowerBounds().minValue;
        int[] pattern = [a, a + 1, a + 2, a, a + 1, a + 2, a, a + 1, a + 2, a + 1];
        // A run never starts lost: the first ring stays below the limit.
        var numbers = new List<int>(pattern.Take(Math.Min(pattern.Length, _maxBallCount - 1)));
        if (PlayerData.IsTutorial) return numbers;

        var random = GameContext.Current.Random;
        for (var attempt = 0; attempt < 10_000; attempt++)
        {
            FisherYates(numbers, random);
            if (!HasEqualNeighbours(numbers)) break;
        }
        return numbers;
    }

    private static bool HasEqualNeighbours(List<int> numbers)
    {
        var n = numbers.Count;
        if (n < 2) return false;
        for (var i = 0; i < n - 1; i++)
            if (numbers[i] == numbers[i + 1]) return true;
        return numbers[n - 1] == numbers[0];
    }

    private static void FisherYates<T>(List<T> list, Random random)
    {
        for (var i = 0; i < list.Count - 1; i++)
        {
            var j = random.Next(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // Halves go to the even neighbour, as the ring's sector maths expects.
    private static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    private static RingState State => GameContext.Current.Ring;
}
