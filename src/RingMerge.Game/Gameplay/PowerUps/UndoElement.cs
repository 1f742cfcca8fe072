/*
 * Runs the undo button by arming it on a delay after a throw and disarming it when the level is
 * built or the run is lost. Awake makes the handlers once, and OnEnable and OnDisable add and
 * remove those same instances. The pending delay lives in CoroutineController under one key, so
 * each path that disarms for a new level, a lost run or a disabled button must stop it as well.
 */
using RingMerge.Game.Foundation;

namespace RingMerge.Game.Gameplay.PowerUps;

/// <summary>Takes back the last throw: armed half a second after every throw until used.</summary>
public sealed class UndoElement : PowerUpElement
{
    public const float ArmDelaySeconds = 0.5f;
    /// <summary>
    /// A constant key, so all instances of this element would share one pending delay.
    /// </summary>
    private const string ArmRoutineKey = "UndoElementArm";

    private Action<BallBehaviour, float>? _onThrown;
    private Action<LevelBehaviour>? _onLevelBuilt;
    private Action? _onRunLost;
    private Action? _arm;

    /// <summary>The last throw is taken back: heard by the ring and the thrower.</summary>
    public static event Action? UndoUsed
    {
        add => Notices.UndoUsed += value;
        remove => Notices.UndoUsed -= value;
    }

    public override bool IsFree => PlayerData.UndoFreeUsages > 0;
    public override PowerUpType Type => PowerUpType.Undo;

    public override void UpdateRemainingText() => ShowRemaining(PlayerData.UndoFreeUsages);

    public override void UsePowerUp() => Spend(fromFreeUses: true);

    protected override void Awake()
    {
        base.Awake();
        // A new throw replaces a waiting delay: throws at 0 and 0.3 seconds arm the button at 0.8.
        // The lambda reads _arm only when a ball is thrown, so assigning it on the next line is
        // early enough.
        _onThrown = (_, _) => CoroutineController.DoAfterGivenTime(ArmDelaySeconds, _arm!, ArmRoutineKey, overrideIfExists: true);
        _arm = () => ToggleRewardedButton(true);
        // A rebuilt level after a lost run has nothing to take back: no use may be spent on a fresh ring.
        _onLevelBuilt = _ => Disarm();
        _onRunLost = Disarm;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Enabling starts disarmed, so a throw made while the button was disabled does not count.
        ToggleRewardedButton(false);
        ThrowingBallBehaviour.BallThrown += _onThrown;
        LevelBehaviour.Instantiated += _onLevelBuilt;
        BallSortingController.GameOver += _onRunLost;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ThrowingBallBehaviour.BallThrown -= _onThrown;
        LevelBehaviour.Instantiated -= _onLevelBuilt;
        BallSortingController.GameOver -= _onRunLost;
        // Otherwise a delay begun before disabling would still arm the button.
        StopArming();
    }

    protected override void SubscribeCountChanged(Action handler) => PlayerData.UndoUsageCountChanged += handler;
    protected override void UnsubscribeCountChanged(Action handler) => PlayerData.UndoUsageCountChanged -= handler;

    protected override void Raise() => Notices.UndoUsed?.Invoke();
    protected override void TakeFreeUse() => PlayerData.UndoFreeUsages--;
    protected override (int Amount, int Price) PurchaseTerms(GameConfig config) => (config.UndoPurchaseAmount, config.UndoPurchasePrice);

    private void Disarm()
    {
        // Disarming alone is not enough, as a pending delay would arm the button again within half
        // a second.
        StopArming();
        ToggleRewardedButton(false);
    }

    private static void StopArming()
    {
        if (CoroutineController.IsCoroutineRunning(ArmRoutineKey)) CoroutineController.StopCoroutine(ArmRoutineKey);
    }

    private static PowerUpNotices Notices => Singleton<PowerUpNotices>.Instance;
}
