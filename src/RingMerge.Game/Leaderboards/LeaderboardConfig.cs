using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Leaderboards;

/// <summary>The leaderboards' settings as remote variables: each takes the designer's value when the settings arrive.</summary>
public sealed class LeaderboardConfig : LeaderboardConfigBase<LeaderboardConfig>
{
    private readonly RemoteBool _leaderboardEnabled = new("leaderboardEnabled", true);
    private readonly RemoteFloat _expiredLeaderboardRefreshInterval = new("expiredLeaderboardRefreshInterval", 60f);
    private readonly RemoteFloat _leaderboardDataExpireDuration = new("leaderboardDataExpireDuration", 60f);
    private readonly RemoteFloat _leaderboardDataReceiveTimeout = new("leaderboardDataReceiveTimeout", 5f);
    private readonly RemoteFloat _progressShowCooldown = new("leaderboardProgressShowCooldown", 60f);
    private readonly RemoteBool _leaderboardProgressPopupEnabled = new("leaderboardProgressPopupEnabled", true);

    public override bool LeaderboardEnabled => _leaderboardEnabled;
    public override float ExpiredLeaderboardRefreshInterval => _expiredLeaderboardRefreshInterval;
    public override float LeaderboardDataExpireDuration => _leaderboardDataExpireDuration;
    public override float LeaderboardDataReceiveTimeout => _leaderboardDataReceiveTimeout;
    /// <summary>Least seconds between two rank-progress popups.</summary>
    public float ProgressShowCooldown => _progressShowCooldown;
    /// <summary>Whether the rank-progress popup is shown at all.</summary>
    public bool LeaderboardProgressPopupEnabled => _leaderboardProgressPopupEnabled;

    /// <summary>Every variable, for the settings document a designer starts from.</summary>
    internal IEnumerable<RemoteVariable> RemoteVariables =>
    [
        _leaderboardEnabled, _expiredLeaderboardRefreshInterval, _leaderboardDataExpireDuration,
        _leaderboardDataReceiveTimeout, _progressShowCooldown, _leaderboardProgressPopupEnabled,
    ];
}
