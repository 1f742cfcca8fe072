using RingMerge.Engine.Diagnostics;

namespace RingMerge.Game.Leaderboards.Identity;

/// <summary>Country flags by lower-case country code, and the flag of every other code.</summary>
public sealed class CountryFlagsContainer(IBadgeImage defaultFlag, IReadOnlyDictionary<string, IBadgeImage>? flags)
{
    public IBadgeImage GetFlag(string? countryCode)
    {
        if (string.IsNullOrEmpty(countryCode))
        {
            PlatformLog.Error("Country Code is NULL or EMPTY!!!");
            countryCode = "NaN";
        }
        return flags is not null && flags.TryGetValue(countryCode.ToLowerInvariant(), out var flag) ? flag : defaultFlag;
    }
}
