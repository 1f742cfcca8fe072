using System.Globalization;

namespace RingMerge.Game.Screens.Feedback;

/// <summary>The number of a merge in its chain: "  3X COMBO".</summary>
public sealed class ComboFloatingText : FloatingText
{
    public static string TextFor(int comboNumber) => "  " + comboNumber.ToString(CultureInfo.InvariantCulture) + "X COMBO";
}
