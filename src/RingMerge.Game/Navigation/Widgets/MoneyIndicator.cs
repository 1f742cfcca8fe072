using System.Globalization;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Navigation.Widgets;

/// <summary>An amount of money that counts to each new amount and shows it grouped (1,234 in English).</summary>
public sealed class MoneyIndicator : Component
{
    public const float UpdateDuration = 0.5f;

    private NumberAnimator? _numberAnimator;
    private int _shown;
    private bool _hasShown;

    public Label? Text { get; set; }
    public float CurrentValue => _numberAnimator?.CurrentValue ?? 0f;

    public void InitializeValue(int money)
    {
        _numberAnimator = new NumberAnimator();
        _numberAnimator.InitializeValue(money);
        Show();
    }

    /// <summary>Counts to <paramref name="money"/>; skipped until <see cref="InitializeValue"/> has given a first amount.</summary>
    public void UpdateValue(int money) => _numberAnimator?.UpdateValue(money, UpdateDuration);

    protected override void Update()
    {
        _numberAnimator?.Update(Time.DeltaTime);
        Show();
    }

    private void Show()
    {
        if (Text is null) return;
        if (_numberAnimator is null)
        {
            Text.Text = string.Empty;
            _hasShown = false;
            return;
        }
        // Text is only made when the whole number changes, so a resting indicator allocates nothing.
        var value = (int)MathF.Floor(_numberAnimator.CurrentValue);
        if (_hasShown && value == _shown) return;
        _shown = value;
        _hasShown = true;
        Text.Text = value.ToString("n0", CultureInfo.CurrentCulture);
    }
}
