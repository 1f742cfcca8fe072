using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace RingMerge.Service.Tracker;

/// <summary>
/// Every tracker call, behind the one gate. A new call is a handler returning typed results and a
/// reply record registered with <see cref="TrackerJson"/>, mapped here.
/// </summary>
public static class TrackerRoutes
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        ArgumentNullException.ThrowIfNull(routes);
        var tracker = routes.MapGroup("/").AddEndpointFilter(routes.ServiceProvider.GetRequiredService<TrackerGate>());
        MapCalls(tracker, routes.ServiceProvider);
        // The client's base URL may end in "/tracker" (its leaderboard calls strip that part), so
        // tracker calls answer with and without it, behind the same gate.
        MapCalls(tracker.MapGroup("/tracker"), routes.ServiceProvider);
    }

    private static void MapCalls(RouteGroupBuilder tracker, IServiceProvider services)
    {
        // As a Delegate, so the typed results are written rather than discarded.
        tracker.MapPost("/initialize", (Delegate)services.GetRequiredService<InitializeEndpoint>().HandleAsync);
    }
}
