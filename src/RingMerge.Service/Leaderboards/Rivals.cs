using RingMerge.Naming;

namespace RingMerge.Service.Leaderboards;

/// <summary>A rival's row at one moment.</summary>
public readonly record struct RivalRow(int Slot, uint Score);

/// <summary>
/// The seeded players that fill each board. Nothing of them is stored: a rival is its board and
/// slot, and its score a rising function of its seed and the time into the period, so the boards
/// move while nobody plays and read the same after a restart or on another process.
/// </summary>
public static class Rivals
{
    public const int MaxPerBoard = 100;

    /// <summary>Far above any id the database hands out, and below 2^53 so any JSON reader keeps it exact.</summary>
    public const long IdBase = 1L << 50;

    private const int SlotsPerBoard = 1024;

    /// <summary>The countries rivals play for on the world board and in leagues.</summary>
    public static readonly string[] Countries = ["US", "GB", "DE", "FR", "IT", "ES", "NL", "SE", "PL", "TR", "JP", "KR", "BR", "CA", "IN", "MX"];

    public static long IdOf(int boardId, int slot) => IdBase + (long)boardId * SlotsPerBoard + slot;

    public static bool IsRival(long playerId) => playerId >= IdBase;

    /// <summary>Every rival of the board at <paramref name="nowMs"/>, best first; ties keep slot order.</summary>
    public static RivalRow[] Standing(Board board, long nowMs)
    {
        var rows = new RivalRow[board.RivalCount];
        for (var slot = 0; slot < rows.Length; slot++)
            rows[slot] = new RivalRow(slot, ScoreAt(board, slot, nowMs));
        // Equal scores stay in slot order.
        Array.Sort(rows, static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Slot.CompareTo(b.Slot));
        return rows;
    }

    /// <summary>
    /// The score grows at the rival's own rate with a swing of at most 80 % around it, so it
    /// never falls; after the board's end it stays where the end left it.
    /// </summary>
    public static uint ScoreAt(Board board, int slot, long nowMs)
    {
        var pace = PaceOf(board, slot);
        var elapsed = Math.Clamp(nowMs, board.StartsAtMs, board.ExpiresOnMs) - board.StartsAtMs;
        var hours = elapsed / 3_600_000.0;
        var turn = 2 * Math.PI / pace.SwingHours;
        var score = pace.PointsPerHour * (hours + pace.Swing / turn * (Math.Sin(turn * hours + pace.Phase) - Math.Sin(pace.Phase)));
        return score <= 0 ? 0 : score >= uint.MaxValue ? uint.MaxValue : (uint)score;
    }

    public static string ProfileOf(Board board, int slot)
    {
        var id = IdOf(board.Id, slot);
        var seed = unchecked((int)id);
        var looks = new SeededRandom(seed ^ 0x1CE5);
        var icon = looks.Next(Profiles.IconCount);
        var country = Countries[looks.Next(Countries.Length)];
        var level = looks.Next(1, 60);
        var region = board.Mode == LeaderboardMode.Regional ? board.Region : country;
        return Profiles.Encode(NameGenerator.GenerateName(Profiles.GeneratedNameLength, seed), level, region, icon);
    }

    private static (double PointsPerHour, double Swing, double SwingHours, double Phase) PaceOf(Board board, int slot)
    {
        var draws = new SeededRandom(unchecked((int)IdOf(board.Id, slot)) ^ 0x5EED);
        var rate = board.RivalPace * (0.25 + 1.75 * draws.NextDouble());
        return (rate, 0.3 + 0.5 * draws.NextDouble(), 3 + 27 * draws.NextDouble(), 2 * Math.PI * draws.NextDouble());
    }
}
