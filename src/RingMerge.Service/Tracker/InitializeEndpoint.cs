using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Logging;
using RingMerge.Service.Settings;
using RingMerge.Service.Storage;

namespace RingMerge.Service.Tracker;

/// <summary>What a registered device is told. The nested documents travel as JSON strings holding JSON text, as the client reads them.</summary>
public sealed record InitializeReply(
    [property: JsonPropertyName("playerId")] long PlayerId,
    [property: JsonPropertyName("serverTime")] long ServerTime,
    [property: JsonPropertyName("abTestId"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? AbTestId,
    [property: JsonPropertyName("abTestGroup"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? AbTestGroup,
    [property: JsonPropertyName("gameSettings")] PreEncodedString GameSettings,
    [property: JsonPropertyName("settings"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] PreEncodedString? Settings,
    [property: JsonPropertyName("leaderboards"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] PreEncodedString? Leaderboards = null,
    [property: JsonPropertyName("countryCode"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? CountryCode = null,
    [property: JsonPropertyName("rewards"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] PreEncodedString? Rewards = null)
{
    [JsonPropertyName("ServerReturnCode")]
    [JsonPropertyOrder(-1)]
    public int ServerReturnCode => ReturnCodes.Success;
}

/// <summary>
/// Registration of a device: it answers the player id, the server clock, the A/B assignment,
/// the service-side game settings and the designer's settings document, and while leaderboards
/// are on, the player's boards and country and their period-end rewards still kept.
/// </summary>
public sealed class InitializeEndpoint(
    ServiceOptions options,
    IServiceStore store,
    RemoteSettingsDocument settings,
    Leaderboards.LeaderboardEndpoints leaderboards,
    TimeProvider clock,
    ILogger<InitializeEndpoint> logger)
{
    // Computed once: the game settings only change with the service's configuration.
    // Escaped once as well, since the reply carries it as a JSON string.
    private readonly PreEncodedString _gameSettingsJson = PreEncodedString.Encode(WriteGameSettings(options.GameSettings));

    public async Task<Results<Ok<InitializeReply>, JsonHttpResult<ErrorReply>>> HandleAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        DeviceRegistration device;
        try
        {
            device = ReadDevice(TrackerGate.FormOf(context));
        }
        catch (BadFieldException ex)
        {
            return Replies.BadField(ex);
        }

        var now = clock.GetUtcNow();
        RegisteredPlayer player;
        try
        {
            player = await store.RegisterAsync(device, now, context.RequestAborted).ConfigureAwait(false);
        }
        catch (StoreUnavailableException)
        {
            // The store has logged why; an id that is not on file is never handed out.
            return Replies.Error(StatusCodes.Status503ServiceUnavailable, ReturnCodes.InternalError, "registration not saved, try again");
        }
        // Debug only: at a launch-day rush one line per newcomer is most of the service's work.
        if (player.IsNew && logger.IsEnabled(LogLevel.Debug))
            logger.LogDebug("New player {PlayerId} on platform {Platform}", player.PlayerId, device.Platform);

        PreEncodedString? boards = null;
        PreEncodedString? rewards = null;
        if (options.GameSettings.LeaderboardEnabled)
        {
            try
            {
                var joined = await leaderboards.JoinAsync(player.PlayerId, profile: null, context.RequestAborted).ConfigureAwait(false)
                    ?? throw new InvalidOperationException("A player just registered was not found.");
                boards = Leaderboards.LeaderboardWire.BoardsText(joined.Boards, options.Leaderboards, options.GameId);
                rewards = Rewards.RewardWire.RewardsText(joined.Rewards);
            }
            catch (StoreUnavailableException)
            {
                // The client retries the whole call; it then finds its player and its boards.
                return Replies.Error(StatusCodes.Status503ServiceUnavailable, ReturnCodes.InternalError, "boards not saved, try again");
            }
        }

        var testRuns = options.AbTestId > 0;
        return TypedResults.Ok(new InitializeReply(
            player.PlayerId,
            now.ToUnixTimeMilliseconds(),
            testRuns ? options.AbTestId : null,
            testRuns ? AbTestGroup(player.PlayerId, options.AbTestId, options.AbTestGroupCount) : null,
            _gameSettingsJson,
            settings.UsableEncoded is { } document ? new PreEncodedString(document) : null,
            boards,
            boards is null ? null : options.Leaderboards.CountryCode,
            rewards));
    }

    /// <summary>
    /// A stable group per player and test, spread evenly: no stored assignment to migrate when a
    /// new test starts, and consecutive player ids do not simply alternate.
    /// </summary>
    internal static int AbTestGroup(long playerId, int abTestId, int groupCount)
    {
        var x = unchecked((ulong)playerId * 0x9E3779B97F4A7C15UL + (ulong)abTestId);
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return (int)(x % (ulong)groupCount);
    }

    private static DeviceRegistration ReadDevice(IFormCollection form)
    {
        var platform = FieldRules.RequiredInt(form, "platform", 0, 99);
        var environment = FieldRules.RequiredInt(form, "environment", 0, 255);
        // An empty device id is what a client sends when the platform refused one; it still plays.
        var deviceId = FieldRules.RequiredText(form, "deviceId", FieldRules.MaxIdLength);
        // Days since install: a device clock set ahead at install makes it negative, and such a
        // player must still register rather than retry for ever.
        var userAge = Math.Max(0, FieldRules.RequiredInt(form, "userAge", int.MinValue, 36_500));
        var language = FieldRules.RequiredText(form, "lang", 64);
        var model = FieldRules.RequiredText(form, "deviceModel", FieldRules.MaxTextLength);
        var os = FieldRules.RequiredText(form, "deviceOs", FieldRules.MaxTextLength);
        var version = FieldRules.RequiredDecimal(form, "clientVersion", 0f, 100_000f);
        var advertiser = FieldRules.OptionalText(form, "advertiserId", FieldRules.MaxIdLength);
        return new DeviceRegistration(deviceId, platform, environment, userAge, language, model, os, version, advertiser);
    }

    private static string WriteGameSettings(GameSettingsOptions game)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, Replies.WriterOptions))
        {
            json.WriteStartObject();
            json.WriteNumber("minClientVersion", game.MinClientVersion);
            // An empty store id would overwrite the game's own; leaving it out keeps that one.
            if (!string.IsNullOrEmpty(game.AppStoreId))
                json.WriteString("appStoreId", game.AppStoreId);
            json.WriteBoolean("trackProgress", game.TrackProgress);
            json.WriteBoolean("pushEnabled", game.PushEnabled);
            json.WriteBoolean("liveTuneEnabled", game.LiveTuneEnabled);
            json.WriteBoolean("leaderboardEnabled", game.LeaderboardEnabled);
            json.WriteBoolean("legacyMarketingEnabled", game.LegacyMarketingEnabled);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
