using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Screens.Shop;

/// <summary>One text of a shop entry (an amount, an extra line), shown between its fixed prefix and suffix.</summary>
public sealed class ShopContentElement : Component
{
    private string _content = string.Empty;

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
            if (Label is not null) Label.Text = Prefix + value + Suffix;
        }
    }
}
