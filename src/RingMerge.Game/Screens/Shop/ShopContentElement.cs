using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Screens.Shop;

/// <summary>One text of a shop entry (an amount, an extra line), shown between its fixed prefix and suffix.</summary>
public sealed class ShopContentElement : Component
{
    private string _content = string.Empty;
    private int? _number;
    private bool _shortForm;

    public Label? Label { get; set; }
    public string Prefix { get; set; } = string.Empty;
    public string Suffix { get; set; } = string.Empty;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The value without its prefix and suffix; setting it shows prefix + value + suffix.</summary>
    public string ContentText
    {
        get => _content;
        set
        {
            // Refreshes come often and mostly change nothing: no new text then.
            if (_content == value && Label is not null && Label.Text.Length > 0) return;
            _content = value;
            _number = null;
            if (Label is not null) Label.Text = Prefix + value + Suffix;
        }
    }

    /// <summary>
    /// Shows a whole number, coins in the big-number short form with up to 2 decimals; its text is
    /// made only when the number changes, as the page refreshes at every claim.
    /// </summary>
    public void SetAmount(int value, bool shortForm)
    {
        if (_number == value && _shortForm == shortForm) return;
        ContentText = shortForm
            ? Gameplay.ScientificFloatExtensions.Beautify(value, 2)
            : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _number = value;
        _shortForm = shortForm;
    }
}
