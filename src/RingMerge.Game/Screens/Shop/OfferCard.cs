/*
 * Copies an offer's values into whichever views are assigned; the popup and the overlay call Show
 * in their Open, before the base opening runs.
 */
using System.Globalization;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Shop;

/// <summary>The card both purchase screens show: the item's name, picture and amount, what it does, and its coin price.</summary>
public sealed class OfferCard : Component
{
    public Label? NameText { get; set; }
    public Label? AmountText { get; set; }
    public Icon? ItemImage { get; set; }
    public Label? DescriptionText { get; set; }
    public Label? PriceText { get; set; }

    /// <summary>
    /// Keeps no copy of the values, so a view assigned after this call stays unfilled until the
    /// next one.
    /// </summary>
    public void Show(string name, int amount, IconShape image, string description, int price)
    {
        if (NameText is not null) NameText.Text = name;
        // An amount of 3 reads x3.
        if (AmountText is not null) AmountText.Text = "x" + amount.ToString(CultureInfo.InvariantCulture);
        if (ItemImage is not null) ItemImage.Shape = image;
        if (DescriptionText is not null) DescriptionText.Text = description;
        // Ungrouped digits without a unit: 1500 reads 1500.
        if (PriceText is not null) PriceText.Text = price.ToString(CultureInfo.InvariantCulture);
    }
}
