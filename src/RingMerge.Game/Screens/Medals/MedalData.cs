using RingMerge.Engine.Rendering;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Medals;

/// <summary>A medal's picture: a shape drawn from primitives in its tint.</summary>
public readonly record struct MedalPicture(IconShape Shape, Color Tint);

/// <summary>A medal's picture and the text its hint shows in place of "{PlaceHolder}"; empty for a rank with no medal.</summary>
public readonly record struct MedalData(MedalPicture Icon, string PlaceHolderText)
{
    public bool IsEmpty => PlaceHolderText is null && Icon == default;
}

/// <summary>One rank's medal, as the controller lists them in display order.</summary>
public readonly record struct MedalDictionary(Rank Rank, MedalData Data);
