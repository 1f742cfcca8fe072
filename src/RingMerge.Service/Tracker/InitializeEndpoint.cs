using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using RingMerge.Service.Settings;
using RingMerge.Service.Storage;

namespace RingMerge.Service.Tracker;

/// <summary>
/// Registration of a device: it answers the player id, the server clock, the A/B assignment,
/// the service-side game settings and the designer's settings document.
/// </summary>
public sealed class InitializeEndpoint(
    ServiceOptions options,
    TrackerGate gate,
    IServiceStore store,
    RemoteSettingsDocument settings,
    TimeProvider clock,
    ILogger<InitializeEndpoint> logger)
{
    // Computed once: the game settings only change with the service's configuration.
    // Escaped once as well, since the reply carries it as a JSON string.
    private readonly JsonEncodedText _gameSettingsJson = JsonEncodedText.Encode(WriteGameSettings(options.GameSettings), Replies.WriterOptions.Encoder);

    private static readonly JsonEncodedText GameSettingsName = JsonEncodedText.Encode("gameSettings");
    private static readonly JsonEncodedText SettingsName = JsonEncodedText.Encode("settings");

    public async Task HandleAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var form = await gate.OpenAsync(context).ConfigureAwait(false);
        if (form is null)
            return;

        DeviceRegistration device;
        try
        {
            device = ReadDevice(form);
        }
        catch (BadFieldException ex)
        {
            await TrackerGate.WriteBadFieldAsync(context, ex).ConfigureAwait(false);
            return;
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
            await Replies.WriteErrorAsync(context, StatusCodes.Status503ServiceUnavailable, ReturnCodes.InternalError,
                "registration not saved, try again").ConfigureAwait(false);
            return;
        }
        // Debug only: at a launch-day rush one line per newcomer is most of the service's work.
        if (player.IsNew && logger.IsEnabled(LogLevel.Debug))
            logger.LogDebug("New player {PlayerId} on platform {Platform}", player.PlayerId, device.Platform);

        var settingsText = settings.CurrentEncoded;
        await Replies.WriteJsonAsync(context, json =>
        {
            json.WriteNumber("playerId", player.PlayerId);
            json.WriteNumber("serverTime", now.ToUnixTimeMilliseconds());
            if (options.AbTestId > 0)
            {
                json.WriteNumber("abTestId", options.AbTestId);
                json.WriteNumber("abTestGroup", AbTestGroup(player.PlayerId, options.AbTestId, options.AbTestGroupCount));
            }
            // Both nested documents travel as JSON strings holding JSON text, as the client reads them.
            json.WriteString(GameSettingsName, _gameSettingsJson);
            json.WriteString(SettingsName, settingsText);
        }).ConfigureAwait(false);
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
        var userAge = FieldRules.RequiredInt(form, "userAge", 0, 36_500);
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
