using System.Collections;
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Routines;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Gameplay.Balloons;

/// <summary>
/// Sends multiplier balloons across the field: the first a while after a level's first sort, the
/// next one a minute after one leaves unclaimed, or five after one is claimed (kept across a
/// restart). A balloon enters at one screen edge, follows the route over the field above the ring
/// and leaves past the other edge, taking the same time for the whole crossing however long the
/// route is.
/// </summary>
public sealed class BaloonSpawnController : Component
{
    public const float DefaultMovementDuration = 30f;

    private static readonly KesLog Log = new(nameof(BaloonSpawnController), DebugLevels.Debug);
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    private Routine? _spawnRoutine;
    private MultiplierBalloonBehaviour? _activeBaloon;
    private WaypointPath? _route;
    private float _moveSpeed;
    private bool _subscribed;
    private bool _waitingForFirstSort;
    private bool _watchingLevel;

    /// <summary>Makes one balloon (inactive) at the scene's root; the template of every balloon.</summary>
    public Func<Scene, MultiplierBalloonBehaviour>? BaloonTemplate { get; set; }
    /// <summary>The tappable button that rides on the flying balloon; hidden between balloons.</summary>
    public RectTransform? BaloonButton { get; set; }
    /// <summary>Where balloons enter, in reference pixels: the screen edge the route starts from.</summary>
    public Vector2 SpawnScreenPoint { get; set; }
    /// <summary>The route over the field between the edges, in reference pixels.</summary>
    public IReadOnlyList<Vector2> PathScreenPoints { get; set; } = [];

    public MultiplierBalloonBehaviour? ActiveBaloon => IsLive(_activeBaloon) ? _activeBaloon : null;
    public bool IsSpawnPending => _spawnRoutine is { IsRunning: true };
    /// <summary>The last route built, edge to edge, in field units.</summary>
    public WaypointPath? Route => _route;
    public float MoveSpeed => _moveSpeed;

    protected override void Awake()
    {
        BaloonButton?.GameObject.SetActive(false);
    }

    protected override void OnEnable() => GameController.DoAfterDataLoaded(Subscribe);

    protected override void OnDisable() => Unsubscribe();

    private void Subscribe()
    {
        if (_subscribed || IsDestroyed || !IsActiveAndEnabled) return;
        if (!Singleton<GameConfig>.Instance.BalloonEnabled) return;
        _subscribed = true;
        MultiplierBalloonBehaviour.Burst += OnBaloonBurst;
        BallSortingController.BallsSorted += OnFirstSort;
        _waitingForFirstSort = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        MultiplierBalloonBehaviour.Burst -= OnBaloonBurst;
        if (_waitingForFirstSort) BallSortingController.BallsSorted -= OnFirstSort;
        if (_watchingLevel) LevelBehaviour.Destroyed -= OnGameOver;
        _waitingForFirstSort = false;
        _watchingLevel = false;
        _spawnRoutine = null;
    }

    /// <summary>The level's first sort: the balloons' clock starts, from a stored claim's delay when one is still waiting.</summary>
    public void OnFirstSort(bool _)
    {
        BallSortingController.BallsSorted -= OnFirstSort;
        _waitingForFirstSort = false;
        Initialize();
        if (PlayerData.BalloonBonusEndTime is { } next && next > KesGm.ServerTimeNow)
        {
            var seconds = (float)(next - KesGm.ServerTimeNow).TotalSeconds;
            Log.Debug($"Remaining time to balloon spawn: {seconds}");
            StartSpawnRoutine(seconds);
        }
        if (!IsSpawnPending) StartSpawnRoutine(Singleton<GameConfig>.Instance.BaloonSpawnInterval);
        if (!_watchingLevel)
        {
            LevelBehaviour.Destroyed += OnGameOver;
            _watchingLevel = true;
        }
    }

    public void OnBaloonBurst(bool claimed)
    {
        var config = Singleton<GameConfig>.Instance;
        if (claimed)
        {
            var delay = config.BalloonClaimSpawnDelay;
            PlayerData.BalloonBonusEndTime = KesGm.ServerTimeNow.AddSeconds(delay);
            StartSpawnRoutine(delay);
        }
        else StartSpawnRoutine(config.BaloonSpawnInterval);
    }

    /// <summary>The level is gone: its balloon with it, and the next level starts the balloons' clock afresh.</summary>
    public void OnGameOver()
    {
        if (ActiveBaloon is { } balloon) balloon.Dispose();
        _activeBaloon = null;
        LevelBehaviour.Destroyed -= OnGameOver;
        _watchingLevel = false;
        BallSortingController.BallsSorted -= OnFirstSort;
        BallSortingController.BallsSorted += OnFirstSort;
        _waitingForFirstSort = true;
        StopRoutine(_spawnRoutine);
        _spawnRoutine = null;
    }

    /// <summary>
    /// Builds the route from the entry edge along the path to just past the other edge, and the
    /// speed that crosses it in the configured time. False, with an error line, when it cannot be built.
    /// </summary>
    public bool Initialize()
    {
        WaypointPath route;
        try
        {
            route = WaypointPath.Smooth(RouteInField());
        }
        catch (ArgumentException e)
        {
            Log.Error("Balloon route couldn't be built: " + e.Message);
            return false;
        }
        if (!(route.Length > 0f))
        {
            Log.Error("Balloon route couldn't be built: it has no length to travel.");
            return false;
        }
        var duration = Singleton<GameConfig>.Instance.BaloonMovementDuration;
        if (!(duration > 0f) || !float.IsFinite(duration))
        {
            Log.Error($"Balloon movement duration {duration} is not a positive number of seconds; using {DefaultMovementDuration}.");
            duration = DefaultMovementDuration;
        }
        _route = route;
        _moveSpeed = route.Length / duration;
        Log.Debug($"<color=yellow>currentDistance: {route.Length} currentSpeed: {_moveSpeed}</color>");
        return true;
    }

    /// <summary>A balloon now, on a freshly built route; none (and the next one scheduled) when the route cannot be built.</summary>
    public void SpawnBaloon()
    {
        if (BaloonTemplate is not { } template || BaloonButton is not { } button)
        {
            Log.Error("Balloon couldn't be sent: no balloon template or button is set.");
            StartSpawnRoutine(Singleton<GameConfig>.Instance.BaloonSpawnInterval);
            return;
        }
        if (!Initialize() || _route is not { } route)
        {
            StartSpawnRoutine(Singleton<GameConfig>.Instance.BaloonSpawnInterval);
            return;
        }
        ActiveBaloon?.Dispose();
        var balloon = template(Scene);
        balloon.GameObject.SetActive(true);
        balloon.Initialize(_moveSpeed, route, button);
        _activeBaloon = balloon;
    }

    private List<Vector2> RouteInField()
    {
        var entry = SpawnScreenPoint;
        var halfButton = BaloonButton is { } button ? button.SizeDelta.X / 2 : 0f;
        // Past the far edge by half the button, so the button has left the screen when the balloon bursts.
        var exitX = entry.X <= RectTransform.ReferenceSize.X / 2 ? RectTransform.ReferenceSize.X + halfButton : -halfButton;
        var points = new List<Vector2>(PathScreenPoints.Count + 2) { PlayFieldProjection.ScreenToWorld(entry) };
        foreach (var point in PathScreenPoints) points.Add(PlayFieldProjection.ScreenToWorld(point));
        points.Add(PlayFieldProjection.ScreenToWorld(new Vector2(exitX, entry.Y)));
        return points;
    }

    private void StartSpawnRoutine(float delaySeconds)
    {
        StopRoutine(_spawnRoutine);
        _spawnRoutine = null;
        var routine = StartRoutine(SpawnAfter(delaySeconds));
        // A routine that already ended has spawned (and may have scheduled the next one itself).
        if (routine.IsRunning) _spawnRoutine = routine;
    }

    private IEnumerator SpawnAfter(float delaySeconds)
    {
        var target = KesGm.ServerTimeNow.AddSeconds(float.IsFinite(delaySeconds) ? Math.Max(0f, delaySeconds) : 0f);
        // At least one tick, so a zero delay with a route that keeps failing cannot loop within a frame.
        do yield return OneSecond;
        while (KesGm.ServerTimeNow < target);
        _spawnRoutine = null;
        SpawnBaloon();
    }

    private static bool IsLive(MultiplierBalloonBehaviour? balloon) =>
        balloon is { IsDestroyed: false, GameObject.IsDestroyPending: false };
}
