using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace RingMerge.Service.Leaderboards;

/// <summary>The leaderboard calls at the service root, behind their own gate (they carry no secret).</summary>
public static class LeaderboardRoutes
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        ArgumentNullException.ThrowIfNull(routes);
        var services = routes.ServiceProvider;
        var endpoints = services.GetRequiredService<LeaderboardEndpoints>();
        var group = routes.MapGroup("/leaderboard").AddEndpointFilter(services.GetRequiredService<LeaderboardGate>());
        // As Delegates, so the typed results are written rather than discarded.
        group.MapPost("/refreshLeaderboardData", (Delegate)endpoints.RefreshAsync);
        group.MapPost("/getRankingList", (Delegate)endpoints.RankingsAsync);
        group.MapPost("/increaseScore", (Delegate)endpoints.IncreaseAsync);
    }
}
