namespace RingMerge.Service.Rewards;

/// <summary>
/// The coins a rank of a board with a prize pool wins. The game computes the same number for the
/// row it shows while the period runs, in the same mix of double and single precision, so the
/// payout at the end is exactly what the player saw; keep the two copies alike.
/// </summary>
public static class LeagueRewardFormula
{
    private const double HarmonicOf23 = 3.7342915534973145;

    /// <summary>3/7 as a single-precision number, widened.</summary>
    private const double ThreeSevenths = 0.4285714328289032;

    private const float FourSevenths = 0.5714286f;

    private const double EulerGamma = 0.57721;

    /// <summary>
    /// Three sevenths of the pool go to the ranks in proportion to 1/(rank + 23), four sevenths in
    /// proportion to 1/(rank + 1), each over the approximate sum of its weights; the sum is rounded
    /// to a multiple of 10. Ranks past the rewarded count win nothing.
    /// </summary>
    public static int GetReward(int rewardedPlayerCount, float totalSoft, int rank)
    {
        // An empty pool (or one that is not a number) pays nothing, as does a rank not yet known.
        if (rewardedPlayerCount < rank || rank < 1 || !(totalSoft > 0f))
            return 0;
        var flat = 1.0 / (rank + 23) / (WideHarmonic(rewardedPlayerCount + 23L) - HarmonicOf23) * totalSoft * ThreeSevenths;
        var steep = 1f / (rank + 1) / (NarrowHarmonic(rewardedPlayerCount + 1L) - 1f) * totalSoft * FourSevenths;
        var sum = (float)(flat + steep);
        return (int)MathF.Round(MathF.Round(sum) / 10f) * 10;
    }

    /// <summary>The harmonic number in double precision, its logarithm and fractions in single.</summary>
    private static double WideHarmonic(long x) =>
        (double)MathF.Log(x) + EulerGamma + (double)(1f / (2 * x)) - (double)(1f / TwelveSquared(x));

    private static float NarrowHarmonic(long x) => MathF.Log(x) + (float)EulerGamma + 1f / (2 * x) - 1f / TwelveSquared(x);

    // Never wrapped: a 32-bit product wraps past x = 13,377 and is 0 at multiples of 32,768, and
    // even a 64-bit integer wraps near x = 2^31. A double is exact up to about 27 million ranks, and
    // past that the reciprocal is far below what the rounding can see.
    private static float TwelveSquared(long x) => (float)(12.0 * x * x);
}
