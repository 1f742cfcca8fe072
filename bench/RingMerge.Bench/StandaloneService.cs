using System.Globalization;

namespace RingMerge.Bench;

/// <summary>
/// The service run on its own as a child process, on a free loopback port, with this benchmark's
/// game id and secret, logging only what went wrong.
/// </summary>
internal static class StandaloneService
{
    private const string ListeningLine = "RingMerge service on ";

    /// <summary>
    /// Starts it on <paramref name="dataDir"/> with <paramref name="arguments"/> after the usual
    /// ones; secrets go in <paramref name="environment"/>, never among the arguments.
    /// </summary>
    public static ChildProcess Start(string name, string dataDir, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var serviceDll = Path.Combine(AppContext.BaseDirectory, "RingMerge.Service.dll");
        var variables = new Dictionary<string, string>
        {
            // Kept off the command line, where every user of the machine could read it.
            ["RINGMERGE_Service__SecretKey"] = ServiceLoadBenchmark.SecretKey,
            ["RINGMERGE_Service__GameId"] = ServiceLoadBenchmark.GameId.ToString(CultureInfo.InvariantCulture),
            // Only what went wrong: a line per start would be noise beside the figures.
            ["RINGMERGE_Logging__LogLevel__Default"] = "Warning",
        };
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            variables[key] = value;
        return ChildProcess.Start(name, DotnetHost(),
            [serviceDll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, .. arguments], variables);
    }

    /// <summary>The address the service reports once it listens.</summary>
    public static async Task<string> WaitForAddressAsync(ChildProcess service, TimeSpan timeout)
    {
        var listening = await service.WaitForLineAsync(line => line.StartsWith(ListeningLine, StringComparison.Ordinal), "its address", timeout);
        return listening[ListeningLine.Length..].Split(' ')[0];
    }

    public static string DotnetHost() =>
        Environment.ProcessPath is { } self && IsDotnetHost(self) ? self : "dotnet";

    public static bool IsDotnetHost(string program) =>
        Path.GetFileNameWithoutExtension(program).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
}
