using RingMerge.Engine.Diagnostics;

namespace RingMerge.Game.Leaderboards.Identity;

/// <summary>Country flags by lower-case country code, and the flag of every other code.</summary>
public sealed class CountryFlagsContainer
{
    private const int LongestCodeOnTheStack = 32;
    private readonly IBadgeImage _defaultFlag;
    // Looked up by a lower-cased copy of the code made on the stack: rows ask for their flag every frame.
    private readonly Dictionary<string, IBadgeImage>.AlternateLookup<ReadOnlySpan<char>>? _flags;

    public CountryFlagsContainer(IBadgeImage defaultFlag, IReadOnlyDictionary<string, IBadgeImage>? flags)
    {
        ArgumentNullException.ThrowIfNull(defaultFlag);
        _defaultFlag = defaultFlag;
        if (flags is not null) _flags = new Dictionary<string, IBadgeImage>(flags, StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public IBadgeImage GetFlag(string? countryCode)
    {
        if (string.IsNullOrEmpty(countryCode))
        {
            PlatformLog.Error("Country Code is NULL or EMPTY!!!");
            countryCode = "NaN";
        }
        if (_flags is not { } flags) return _defaultFlag;
        var lower = countryCode.Length <= LongestCodeOnTheStack ? stackalloc char[countryCode.Length] : new char[countryCode.Length];
        countryCode.AsSpan().ToLowerInvariant(lower);
        return flags.TryGetValue(lower, out var flag) ? flag : _defaultFlag;
    }
}
