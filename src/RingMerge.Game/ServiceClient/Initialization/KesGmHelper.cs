using System.Globalization;
using RingMerge.Game.Foundation;
using RingMerge.Game.ServiceClient.Json;

namespace RingMerge.Game.ServiceClient.Initialization;

/// <summary>Judges the service's replies: a JSON object whose "ServerReturnCode", when there, is 0.</summary>
public static class KesGmHelper
{
    public const string ServerReturnCodeKey = "ServerReturnCode";

    public static KesLog Log { get; } = new(nameof(KesGmHelper), DebugLevels.Info);

    /// <summary>
    /// True when the body is good. <paramref name="result"/> is the reply's object whether or not
    /// its code is good, and null when the body is not a JSON object. The HTTP status is the
    /// caller's to check.
    /// </summary>
    public static bool GetServerResult(string? response, out Dictionary<string, object?>? result)
    {
        if (!KesJson.TryRead(response, out var value))
        {
            Log.Error($"Response CAN NOT be parsed: {response}");
            result = null;
            return false;
        }

        result = value as Dictionary<string, object?>;
        var code = -1;
        string? codeText = null;
        if (result is not null && result.TryGetValue(ServerReturnCodeKey, out var member))
        {
            codeText = KesValueConverter.ToText(member) ?? string.Empty;
            if (!int.TryParse(codeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out code)) code = 0;
            else if (code == 0) return true;
        }

        if (codeText is null) Log.Error($"Server Error! ServerReturnCode: {code}");
        else Log.Error($"Server Error! ServerReturnCode: {code} result[\"ServerReturnCode\"] = {codeText}");
        return false;
    }
}
