using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Screens.Hud;

/// <summary>The coin count: it counts up (or down) to each new amount in one second.</summary>
public sealed class CoinTextBehaviour : Engine.Core.Component
{
    public const float CountTime = 1f;

    private readonly KiloFormatText _text = new();
    private int _shownAmount;
    private int _from;
    private int _to;
    private float _elapsed = CountTime;

    public Label? Label { get; set; }
    /// <summary>The whole coin badge; hidden when the shop is off.</summary>
    public Engine.Core.GameObject? Badge { get; set; }

    protected override void Start()
    {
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
            CountTo(PlayerData.CoinAmount);
        });
    }

    protected override void OnDestroy()
    {
        PlayerData.CoinAmountChanged -= OnCoinAmountChanged;
        LevelBehaviour.Instantiated -= OnLevelCreated;
    }

    protected override void Update()
    {
        if (_elapsed >= CountTime) return;
        _elapsed = MathF.Min(CountTime, _elapsed + Time.DeltaTime);
        Show((int)MathF.Round(_from + (_to - _from) * (_elapsed / CountTime)));
        if (_elapsed >= CountTime) _shownAmount = PlayerData.CoinAmount;
    }

    private void OnCoinAmountChanged(int? amount) => CountTo(amount ?? PlayerData.CoinAmount);

    private void OnLevelCreated(LevelBehaviour level)
    {
        if (GameController.IsInitialized) CountTo(PlayerData.CoinAmount);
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
