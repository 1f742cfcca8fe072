using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Screens.Medals;

/// <summary>
/// Raises the player's medal rank from the highest ball in the ring: every ten powers of two lift
/// it by one (a 2048 ball gives the first), and it never drops.
/// </summary>
public sealed class MedalController : SingletonBehaviour<MedalController>
{
    public const int PowersPerRank = 10;
    public const string RankLogFormat = "Rank: {0}";

    private readonly List<MedalDictionary> _medalDictionary = [];

    public static event Action? RankChanged
    {
        add => Notices.RankChanged += value;
        remove => Notices.RankChanged -= value;
    }

    /// <summary>The medals in display order.</summary>
    public IReadOnlyList<MedalDictionary> MedalDictionary => _medalDictionary;

    private static MedalNotices Notices => Singleton<MedalNotices>.Instance;

    protected override void OnAwake() => BallSortingController.Merged += OnMerged;

    protected override void OnDestroy() => BallSortingController.Merged -= OnMerged;

    public void AddMedal(Rank rank, MedalData data) => _medalDictionary.Add(new MedalDictionary(rank, data));

    /// <summary>The rank for a ring whose highest ball is 2^<paramref name="power"/>.</summary>
    public static Rank RankFor(int power) => (Rank)Math.Clamp((power - 1) / PowersPerRank, 0, (int)Rank.Godlike);

    public void UpdateRank(int power)
    {
        var rank = RankFor(power);
        if (rank <= PlayerData.Rank) return;
        PlayerData.Rank = rank;
        PlatformLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, RankLogFormat, rank));
        Notices.RankChanged?.Invoke();
    }

    /// <summary>The rank's medal; an empty record when it has none (<see cref="Rank.None"/>).</summary>
    public MedalData GetMedalDataByRank(Rank rank)
    {
        foreach (var entry in _medalDictionary)
            if (entry.Rank == rank) return entry.Data;
        return default;
    }

    private void OnMerged()
    {
        // An empty ring (a bomb on a one-ball ring) has no highest ball to rank by.
        if (GameController.Instance?.CurrentLevel?.BallSortingController is not { Balls.Count: > 0 } ring) return;
        var power = 0;
        foreach (var ball in ring.Balls)
            if (ball.BallType == EBallType.Normal && ball.Number > power) power = ball.Number;
        UpdateRank(power);
    }
}
