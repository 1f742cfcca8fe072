using System.Data.Common;

namespace RingMerge.Service.Storage;

/// <summary>What one device tells the service when it registers.</summary>
public sealed record DeviceRegistration(
    string DeviceId,
    int Platform,
    int Environment,
    int UserAge,
    string Language,
    string DeviceModel,
    string DeviceOs,
    float ClientVersion,
    string? AdvertiserId);

public sealed record RegisteredPlayer(long PlayerId, bool IsNew, long SessionId);

/// <summary>
/// The service's persistence. Kept to whole operations so a shared database server can stand in
/// for the local file without the endpoints noticing.
/// </summary>
public interface IServiceStore : IAsyncDisposable
{
    /// <summary>The boards, periods and leagues, on the same database.</summary>
    ILeaderboardStore Leaderboards { get; }

    /// <summary>
    /// Finds or creates the player of a device and opens a session for it. A device without an id
    /// cannot be recognised again, so each such registration makes a new player. Completes only
    /// once the rows are committed; a registration that could not be saved throws
    /// <see cref="StoreUnavailableException"/> and hands out no id.
    /// </summary>
    Task<RegisteredPlayer> RegisterAsync(DeviceRegistration device, DateTimeOffset now, CancellationToken cancellationToken);

    /// <summary>
    /// Runs <paramref name="work"/> at most once across every process sharing the database: a
    /// period closing, a reward being made. The work's key is claimed by a row written in the same
    /// transaction as the work, so the claim and the work are kept together or not at all; a
    /// second claimer waits for the first to finish and then finds the key taken. Returns false
    /// when the work was done already. A throwing work keeps nothing, and the next try may do it.
    /// The work writes only through the transaction it is given.
    /// </summary>
    Task<bool> RunOnceAsync(string workKey, DateTimeOffset now, Func<DbTransaction, CancellationToken, Task> work, CancellationToken cancellationToken);
}
