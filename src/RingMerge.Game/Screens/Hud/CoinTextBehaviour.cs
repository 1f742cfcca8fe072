using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Screens.Coins;

namespace RingMerge.Game.Screens.Hud;

/// <summary>
/// The coin count: it counts up (or down) to each new amount in one second. While crystals carry
/// a grant here it keeps the amount from before the grant, and counts on once the first lands.
/// </summary>
public sealed class CoinTextBehaviour : Engine.Core.Component
{
    public const float CountTime = 1f;

    private readonly KiloFormatText _text = new();
    private CoinHold? _hold;
    private int _shownAmount;
    private int _from;
    private int _to;
    private float _elapsed = CountTime;

    public Label? Label { get; set; }
    /// <summary>The whole coin badge; hidden when the shop is off.</summary>
    public Engine.Core.GameObject? Badge { get; set; }

    /// <summary>The amount on the badge now (mid-count included).</summary>
    public int ShownAmount => _shownAmount;

    /// <summary>What the badge shows once its count ends: the held amount during a flight, else the stored one.</summary>
    private int TargetAmount => _hold?.HeldAmount ?? PlayerData.CoinAmount;

    protected override void Start()
    {
        _hold = Singleton<CoinHold>.Instance;
        _hold.Changed += OnHoldChanged;
        PlayerData.CoinAmountChanged += OnCoinAmountChanged;
        LevelBehaviour.Instantiated += OnLevelCreated;
        GameController.DoAfterDataLoaded(() =>
        {
            if (IsDestroyed) return;
            if (!Singleton<GameConfig>.Instance.ShopEnabled)
            {
                (Badge ?? GameObject).SetActive(false);
                return;
            }
            CountTo(TargetAmount);
        });
    }

    protected override void OnDestroy()
    {
        if (_hold is not null) _hold.Changed -= OnHoldChanged;
        PlayerData.CoinAmountChanged -= OnCoinAmountChanged;
        LevelBehaviour.Instantiated -= OnLevelCreated;
    }

    protected override void Update()
    {
        if (_elapsed >= CountTime) return;
        _elapsed = MathF.Min(CountTime, _elapsed + Time.DeltaTime);
        Show((int)Math.Round(_from + ((double)_to - _from) * (_elapsed / CountTime)));
        if (_elapsed >= CountTime) _shownAmount = TargetAmount;
    }

    private void OnCoinAmountChanged(int? amount) => CountTo(TargetAmount);

    private void OnHoldChanged(bool atOnce)
    {
        if (!atOnce)
        {
            CountTo(TargetAmount);
            return;
        }
        _elapsed = CountTime;
        Show(TargetAmount);
    }

    private void OnLevelCreated(LevelBehaviour level)
    {
        if (GameController.IsInitialized) CountTo(TargetAmount);
    }

    private void CountTo(int amount)
    {
        _from = _shownAmount;
        _to = amount;
        _elapsed = 0f;
        Show(_from);
    }

    private void Show(int amount)
    {
        _shownAmount = amount;
        if (Label is not null) Label.Text = _text.KiloFormat(amount);
    }
}
