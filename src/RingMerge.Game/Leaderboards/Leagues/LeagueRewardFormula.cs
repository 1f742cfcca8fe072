namespace RingMerge.Game.Leaderboards.Leagues;

/// <summary>
/// The coins a rank of a board with a prize pool wins. Three sevenths of the pool are shared over
/// the rewarded ranks by 1/(rank + 23) and four sevenths by 1/(rank + 1), each normalised by an
/// approximate harmonic sum, and the result is rounded to a multiple of 10. The service pays by the
/// same numbers, so the mix of double and single precision below is part of the result and must
/// not be "tidied": a changed precision moves some ranks by 10 coins.
/// </summary>
public static class LeagueRewardFormula
{
    /// <summary>The harmonic number of 23, as the single-precision sum the pool was tuned with.</summary>
    private const double Harmonic23 = 3.7342915534973145;
    /// <summary>3/7 in single precision, used in double arithmetic.</summary>
    private const double SlowShare = 0.4285714328289032;
    private const float FastShare = 0.5714286f;
    private const double EulerGamma = 0.57721;

    /// <summary>The coins rank <paramref name="rank"/> wins of <paramref name="totalSoft"/> shared over <paramref name="rewardedPlayerCount"/> ranks; 0 outside them.</summary>
    public static int GetReward(int rewardedPlayerCount, float totalSoft, int rank)
    {
        // Rank 0 is a player not ranked yet; an empty or negative pool pays nothing.
        if (rank < 1 || rewardedPlayerCount < rank || !(totalSoft > 0f)) return 0;

        var slowPart = 1.0 / (rank + 23) / (HarmonicMixed(rewardedPlayerCount + 23L) - Harmonic23) * totalSoft * SlowShare;
        var fastPart = 1f / (rank + 1) / (HarmonicSingle(rewardedPlayerCount + 1L) - 1f) * totalSoft * FastShare;
        var sum = (float)(slowPart + fastPart);
        return (int)MathF.Round(MathF.Round(sum) / 10f) * 10;
    }

    /// <summary>ln x + γ + 1/(2x) − 1/(12x²) in double, its logarithm and fractions in single precision.</summary>
    private static double HarmonicMixed(long x) =>
        (double)MathF.Log(x) + EulerGamma + (double)(1f / (2L * x)) - (double)(1f / (float)TwelveSquared(x));

    private static float HarmonicSingle(long x) =>
        MathF.Log(x) + (float)EulerGamma + 1f / (2L * x) - 1f / (float)TwelveSquared(x);

    /// <summary>
    /// Never wrapped: in 32 bits it wraps past x = 13,377 and is 0 at multiples of 32,768, and even
    /// 64 bits wrap to 0 at x = 2^31. In double it is exact for every group up to 27 million players,
    /// and beyond that its reciprocal is far below anything the rounding can see.
    /// </summary>
    private static double TwelveSquared(long x) => 12.0 * x * x;
}
