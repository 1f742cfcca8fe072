namespace RingMerge.Game.Gameplay.PowerUps;

/// <summary>A button that turns the waiting ball into a special one: armed exactly while a Normal ball waits.</summary>
public abstract class PowerUpBallElement : PowerUpElement
{
    private Action<EBallType>? _onBallChanged;
    private Action<BallBehaviour, float>? _onThrown;

    public override void UsePowerUp() => Spend(fromFreeUses: true);

    protected override void Awake()
    {
        base.Awake();
        _onBallChanged = type => ToggleRewardedButton(type == EBallType.Normal);
        // From the throw to the next ball nothing waits to be replaced.
        _onThrown = (_, _) => ToggleRewardedButton(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ToggleRewardedButton(ThrowingBallBehaviour.CurrentBall is { BallType: EBallType.Normal });
        ThrowingBallBehaviour.BallChanged += _onBallChanged;
        ThrowingBallBehaviour.BallThrown += _onThrown;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ThrowingBallBehaviour.BallChanged -= _onBallChanged;
        ThrowingBallBehaviour.BallThrown -= _onThrown;
    }

    protected override void Raise() => RaisePowerUpBallUsed(Type);
}

/// <summary>Replaces the waiting ball with a bomb that removes the ball it hits.</summary>
public sealed class PopOneElement : PowerUpBallElement
{
    public override bool IsFree => PlayerData.PopOneFreeUsages > 0;
    public override PowerUpType Type => PowerUpType.Bomb;

    public override void UpdateRemainingText() => ShowRemaining(PlayerData.PopOneFreeUsages);

    protected override void SubscribeCountChanged(Action handler) => PlayerData.PopOneUsageCountChanged += handler;
    protected override void UnsubscribeCountChanged(Action handler) => PlayerData.PopOneUsageCountChanged -= handler;
    protected override void TakeFreeUse() => PlayerData.PopOneFreeUsages--;
    protected override (int Amount, int Price) PurchaseTerms(GameConfig config) => (config.BombBallPurchaseAmount, config.BombBallPrice);
}

/// <summary>Replaces the waiting ball with a rainbow ball that joins any ball and doubles it.</summary>
public sealed class RainbowBallElement : PowerUpBallElement
{
    public override bool IsFree => PlayerData.RainbowBallFreeUsages > 0;
    public override PowerUpType Type => PowerUpType.Rainbow;

    public override void UpdateRemainingText() => ShowRemaining(PlayerData.RainbowBallFreeUsages);

    protected override void SubscribeCountChanged(Action handler) => PlayerData.RainbowBallUsageCountChanged += handler;
    protected override void UnsubscribeCountChanged(Action handler) => PlayerData.RainbowBallUsageCountChanged -= handler;
    protected override void TakeFreeUse() => PlayerData.RainbowBallFreeUsages--;
    protected override (int Amount, int Price) PurchaseTerms(GameConfig config) => (config.RainbowBallPurchaseAmount, config.RainbowBallPrice);
}

/// <summary>The thrower's ball kind for a power-up ball.</summary>
public static class PowerUpTypeExtensions
{
    public static EBallType ToBallType(this PowerUpType type) => type switch
    {
        PowerUpType.Bomb => EBallType.Bomb,
        PowerUpType.Rainbow => EBallType.Rainbow,
        _ => EBallType.Normal,
    };
}
