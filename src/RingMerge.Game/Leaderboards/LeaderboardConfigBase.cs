using RingMerge.Game.Foundation;

namespace RingMerge.Game.Leaderboards;

/// <summary>The leaderboards' settings with fixed values; <see cref="LeaderboardConfig"/> puts the remote ones in their place.</summary>
public abstract class LeaderboardConfigBase<T> where T : LeaderboardConfigBase<T>, new()
{
    /// <summary>The current game's settings object, made on first use.</summary>
    public static T Instance => Singleton<T>.Instance;

    /// <summary>Master switch of the leaderboards.</summary>
    public virtual bool LeaderboardEnabled => true;
    /// <summary>Seconds before asking again for new boards when the announced ones had already expired.</summary>
    public virtual float ExpiredLeaderboardRefreshInterval => 10f;
    /// <summary>Seconds a loaded ranking counts as fresh.</summary>
    public virtual float LeaderboardDataExpireDuration => 60f;
    /// <summary>Seconds the leaderboard popup waits for data.</summary>
    public virtual float LeaderboardDataReceiveTimeout => 5f;
}
