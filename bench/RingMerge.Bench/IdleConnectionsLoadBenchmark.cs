using System.Diagnostics;
using System.Globalization;

namespace RingMerge.Bench;

/// <summary>
/// The service load run again, against a standalone service in a child process while another child
/// holds thousands of idle connections open to it: the registrations must still be answered, and
/// the idle connections must still be open at the end (the cap is raised above their number).
/// The GC figures on the round lines are the load generator's own; the service runs apart.
/// </summary>
public static class IdleConnectionsLoadBenchmark
{
    private const int IdleConnections = 10_000;
    private const int ConnectionCap = 12_000;
    private static readonly TimeSpan _serviceStartTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan _connectingTimeout = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan _reportTimeout = TimeSpan.FromSeconds(30);

    public static async Task<int> RunAsync()
    {
        // The service and the holder each keep every idle connection as an open file.
        var needed = IdleConnectionHolder.NeededOpenFiles(IdleConnections);
        if (IdleConnectionHolder.OpenFileLimit() is { } limit && limit < needed)
        {
            Console.WriteLine($"service idle load: needs an open-file limit of at least {needed}, this shell allows {limit}; raise it with `ulimit -n {needed}`");
            return 1;
        }

        try
        {
            return await RunChildrenAsync();
        }
        catch (Exception error) when (error is TimeoutException or InvalidOperationException)
        {
            Console.WriteLine($"service idle load: {error.Message}");
            return 1;
        }
    }

    private static async Task<int> RunChildrenAsync()
    {
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-service-idle-load-").FullName;
        try
        {
            await using var service = StandaloneService.Start("service", dataDir, ["--max-connections", ConnectionCap.ToString(CultureInfo.InvariantCulture)]);
            var baseUrl = await StandaloneService.WaitForAddressAsync(service, _serviceStartTimeout);

            var connecting = Stopwatch.StartNew();
            await using var holder = StartHolder(baseUrl);
            var connected = await holder.WaitForLineAsync(
                line => line.StartsWith(IdleConnectionHolder.ConnectedLine, StringComparison.Ordinal) || line.StartsWith(IdleConnectionHolder.FailedLine, StringComparison.Ordinal),
                "its connections", _connectingTimeout);
            if (connected.StartsWith(IdleConnectionHolder.FailedLine, StringComparison.Ordinal))
            {
                Console.WriteLine($"service idle load: the idle connections could not be made ({connected[IdleConnectionHolder.FailedLine.Length..]})");
                return 1;
            }
            Console.WriteLine($"service idle load: {IdleConnections} idle connections open in {connecting.Elapsed.TotalSeconds:F1} s");

            await ServiceLoadBenchmark.RunLoadAsync(baseUrl, $"service load beside {IdleConnections} idle connections");

            holder.CloseInput();
            var stillOpen = await holder.WaitForLineAsync(line => line.StartsWith(IdleConnectionHolder.StillOpenLine, StringComparison.Ordinal), "its open connections", _reportTimeout);
            var open = int.Parse(stillOpen[IdleConnectionHolder.StillOpenLine.Length..], CultureInfo.InvariantCulture);
            Console.WriteLine($"service idle load: {open} of {IdleConnections} idle connections still open at the end (cap {ConnectionCap})");

            await holder.StopAsync();
            await service.StopAsync();
            Console.WriteLine($"service idle load: service stopped with exit code {service.ExitCode}");
            return open == IdleConnections && service.ExitCode == 0 ? 0 : 1;
        }
        finally
        {
            ServiceLoadBenchmark.DeleteTempFolder(dataDir);
        }
    }

    /// <summary>This benchmark program again, in its holding mode, however it was started.</summary>
    private static ChildProcess StartHolder(string baseUrl)
    {
        var count = IdleConnections.ToString(CultureInfo.InvariantCulture);
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("The benchmark cannot find its own program.");
        return StandaloneService.IsDotnetHost(self)
            ? ChildProcess.Start("idle connections", self, [typeof(IdleConnectionHolder).Assembly.Location, IdleConnectionHolder.Mode, baseUrl, count])
            : ChildProcess.Start("idle connections", self, [IdleConnectionHolder.Mode, baseUrl, count]);
    }
}
