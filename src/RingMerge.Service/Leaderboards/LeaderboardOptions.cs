namespace RingMerge.Service.Leaderboards;

/// <summary>The board kinds, as the client numbers them.</summary>
public enum LeaderboardMode
{
    General = 0,
    Regional = 1,
    League = 2,
}

/// <summary>
/// How the service runs its boards. Periods of every mode are counted from <see cref="FirstPeriodStart"/>,
/// so every process sharing a database agrees on when one ends without asking the others.
/// </summary>
public sealed record LeaderboardOptions
{
    /// <summary>The country every player of this service plays for; two letters or "NaN" for none known.</summary>
    public string CountryCode
    {
        get;
        init => field = value is { Length: 2 } ? value.ToUpperInvariant() : value;
    } = "NaN";

    /// <summary>Periods begin here and follow one another without gaps (a Monday, 00:00 UTC).</summary>
    public DateTimeOffset FirstPeriodStart { get; init; } = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public TimeSpan WorldPeriod { get; init; } = TimeSpan.FromDays(7);

    public TimeSpan RegionalPeriod { get; init; } = TimeSpan.FromDays(7);

    public TimeSpan LeaguePeriod { get; init; } = TimeSpan.FromDays(7);

    /// <summary>League levels run 1 … this; the top one promotes no one.</summary>
    public int LeagueTiers { get; init; } = 5;

    /// <summary>Rows of a league group, real players and rivals together.</summary>
    public int LeagueGroupSize { get; init; } = 30;

    /// <summary>Ranks 1 … this go up a level when the league ends.</summary>
    public int PromotionRank { get; init; } = 5;

    /// <summary>Ranks from this one down go down a level (never below level 1).</summary>
    public int RelegationRank { get; init; } = 26;

    /// <summary>A league group's coin pool is this times its level.</summary>
    public int LeaguePoolPerLevel { get; init; } = 1000;

    public int LeagueRewardedCount { get; init; } = 10;

    public int WorldPool { get; init; }

    public int WorldRewardedCount { get; init; }

    public int RegionalPool { get; init; }

    public int RegionalRewardedCount { get; init; }

    /// <summary>The most ranks one board may reward.</summary>
    public const int MaxRewardedCount = 1_000_000;

    /// <summary>
    /// How long a period-end reward rides in the player's replies after its board closed, so a
    /// reply lost on the way, or a client that dropped it, still gets it later.
    /// </summary>
    public TimeSpan RewardRetention { get; init; } = TimeSpan.FromDays(14);

    /// <summary>Rivals on each world and regional board.</summary>
    public int RivalsPerBoard { get; init; } = 50;

    /// <summary>The pace of a typical player; rivals of a new board spread around it.</summary>
    public double RivalPointsPerHour { get; init; } = 3000;

    /// <summary>The most one increase call credits; a larger delta is cut to it.</summary>
    public long MaxGainPerCall { get; init; } = 1_000_000;

    /// <summary>Increase calls one player may make in a minute; past it the call answers 429.</summary>
    public int CallsPerMinute { get; init; } = 60;

    /// <summary>Points one player may be credited in a minute; a call past it answers 429.</summary>
    public long PointsPerMinute { get; init; } = 10_000_000;

    /// <summary>
    /// How old a board's order held in memory may grow before it is read again, which is how long
    /// rows written by another process sharing the database may take to show in this one's ranks.
    /// </summary>
    public TimeSpan RanksRefreshInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The board's coin pool and how many ranks share it, as its announcement tells the client.</summary>
    public (int Pool, int RewardedCount) PrizeOf(Board board)
    {
        ArgumentNullException.ThrowIfNull(board);
        return board.Mode switch
        {
            LeaderboardMode.League => (LeaguePoolPerLevel * board.Level, LeagueRewardedCount),
            LeaderboardMode.Regional => (RegionalPool, RegionalRewardedCount),
            _ => (WorldPool, WorldRewardedCount),
        };
    }

    public TimeSpan PeriodOf(LeaderboardMode mode) => mode switch
    {
        LeaderboardMode.General => WorldPeriod,
        LeaderboardMode.Regional => RegionalPeriod,
        _ => LeaguePeriod,
    };

    /// <summary>The period <paramref name="now"/> falls in; negative before the first.</summary>
    public long PeriodIndex(LeaderboardMode mode, DateTimeOffset now)
    {
        var length = PeriodOf(mode).Ticks;
        var since = (now - FirstPeriodStart).Ticks;
        return since >= 0 ? since / length : -((-since + length - 1) / length);
    }

    public DateTimeOffset PeriodStart(LeaderboardMode mode, long period) => FirstPeriodStart + PeriodOf(mode) * period;

    internal void Validate()
    {
        if (!Profiles.IsCountryCode(CountryCode))
            throw new ArgumentException("The leaderboard country code is two letters or NaN.", nameof(CountryCode));
        foreach (var period in new[] { WorldPeriod, RegionalPeriod, LeaguePeriod })
        {
            if (period < TimeSpan.FromSeconds(1) || period > TimeSpan.FromDays(366))
                throw new ArgumentException("A leaderboard period lies between 1 second and 366 days.", nameof(LeaguePeriod));
        }
        if (LeagueTiers is < 1 or > 100)
            throw new ArgumentException("The league has 1 to 100 tiers.", nameof(LeagueTiers));
        // A league answers its whole group, so the group is bounded like a window.
        if (LeagueGroupSize is < 2 or > RankingWindow.MaxRows)
            throw new ArgumentException($"A league group holds 2 to {RankingWindow.MaxRows} rows.", nameof(LeagueGroupSize));
        if (PromotionRank < 1 || RelegationRank <= PromotionRank || RelegationRank > LeagueGroupSize)
            throw new ArgumentException("The promotion rank lies below the relegation rank, both within the group.", nameof(PromotionRank));
        if (LeaguePoolPerLevel < 0 || WorldPool < 0 || RegionalPool < 0 || (long)LeaguePoolPerLevel * LeagueTiers > int.MaxValue)
            throw new ArgumentException("The prize pools are non-negative and fit a 32-bit number.", nameof(LeaguePoolPerLevel));
        if (new[] { LeagueRewardedCount, WorldRewardedCount, RegionalRewardedCount }.Any(count => count is < 0 or > MaxRewardedCount))
            throw new ArgumentException("The rewarded counts lie between 0 and 1,000,000.", nameof(LeagueRewardedCount));
        if (RewardRetention < TimeSpan.Zero || RewardRetention > TimeSpan.FromDays(366))
            throw new ArgumentException("The reward retention lies between 0 and 366 days.", nameof(RewardRetention));
        if (RivalsPerBoard is < 0 or > Rivals.MaxPerBoard)
            throw new ArgumentException($"A board holds 0 to {Rivals.MaxPerBoard} rivals.", nameof(RivalsPerBoard));
        if (!double.IsFinite(RivalPointsPerHour) || RivalPointsPerHour < 0)
            throw new ArgumentException("The rivals' pace is a non-negative number.", nameof(RivalPointsPerHour));
        if (RanksRefreshInterval < TimeSpan.Zero || RanksRefreshInterval > TimeSpan.FromMinutes(10))
            throw new ArgumentException("The ranks' refresh interval lies between 0 and 10 minutes.", nameof(RanksRefreshInterval));
        if (MaxGainPerCall < 1 || CallsPerMinute < 1 || PointsPerMinute < 1)
            throw new ArgumentException("The gain ceiling and the per-minute budget are at least 1.", nameof(MaxGainPerCall));
    }
}
