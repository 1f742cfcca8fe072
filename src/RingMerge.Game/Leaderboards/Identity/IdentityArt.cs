using RingMerge.Game.Leaderboards.Identity.Art;
using static RingMerge.Game.Leaderboards.Identity.Art.IdentityColors;

namespace RingMerge.Game.Leaderboards.Identity;

/// <summary>Builds the icon set and the flag set the boards draw players with.</summary>
public static class IdentityArt
{
    /// <summary>The countries with a flag of their own, as the service sends them (upper case).</summary>
    public static IReadOnlyList<string> FlagCountries { get; } =
        ["US", "GB", "DE", "FR", "IT", "ES", "NL", "SE", "PL", "TR", "JP", "KR", "BR", "CA", "IN", "MX"];

    /// <summary>The twelve player icons; a player's icon is its index in this set.</summary>
    public static PlayerIconContainer CreatePlayerIcons() => new(AnimalIcons.CreateAll());

    /// <summary>A flag for each of <see cref="FlagCountries"/> under its lower-case code, and a globe for every other.</summary>
    public static CountryFlagsContainer CreateCountryFlags()
    {
        var flags = new Dictionary<string, IBadgeImage>(StringComparer.Ordinal);
        foreach (var code in FlagCountries) flags.Add(code.ToLowerInvariant(), CreateFlag(code));
        return new CountryFlagsContainer(new GlobeFlag(), flags);
    }

    private static FlagImage CreateFlag(string code) => code switch
    {
        "US" => new StarsAndStripesFlag(),
        "GB" => new UnionFlag(),
        "DE" => new TricolourFlag(horizontal: true, Ink, FlagRed, FlagGold),
        "FR" => new TricolourFlag(horizontal: false, FlagNavy, Snow, FlagRed),
        "IT" => new TricolourFlag(horizontal: false, FlagGreen, Snow, FlagRed),
        "ES" => new SpainFlag(),
        "NL" => new TricolourFlag(horizontal: true, FlagRed, Snow, FlagNavy),
        "SE" => new NordicCrossFlag(FlagBlue, FlagGold),
        "PL" => new BicolourFlag(Snow, FlagRed),
        "TR" => new CrescentFlag(),
        "JP" => new RisingSunFlag(),
        "KR" => new TaegeukFlag(),
        "BR" => new DiamondFlag(),
        "CA" => new MapleLeafFlag(),
        "IN" => new WheelFlag(),
        "MX" => new EagleFlag(),
        _ => throw new ArgumentOutOfRangeException(nameof(code), code, "No flag is drawn for this country."),
    };
}
