using System.Net;
using System.Net.Sockets;

namespace RingMerge.Bench;

/// <summary>
/// The child of the idle-connection run: opens connections to the service and holds them without
/// sending a byte until its input ends (the parent closed it, or died), then reports how many the
/// service still keeps open. It also gives up by itself after a while, so it never outlives a lost parent.
/// </summary>
internal static class IdleConnectionHolder
{
    public const string Mode = "--hold-idle-connections";
    public const string ConnectedLine = "connected ";
    public const string StillOpenLine = "still open ";
    public const string FailedLine = "failed: ";

    private const int ConnectingAtOnce = 128;
    private static readonly TimeSpan _connectTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan _longestHold = TimeSpan.FromMinutes(5);

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length != 2 || !Uri.TryCreate(args[0], UriKind.Absolute, out var url)
            || !IPAddress.TryParse(url.Host.Trim('[', ']'), out var address) || !IPAddress.IsLoopback(address)
            || !int.TryParse(args[1], out var count) || count < 1)
        {
            Console.WriteLine($"{FailedLine}usage: {Mode} http://127.0.0.1:<port> <count> (loopback only)");
            return 2;
        }

        // The failure line below needs its output open before the sockets can use up the files.
        Console.Out.Flush();
        var endpoint = new IPEndPoint(address, url.Port);
        var sockets = new Socket?[count];
        try
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = ConnectingAtOnce }, async (index, _) =>
            {
                var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                sockets[index] = socket;
                using var expiry = new CancellationTokenSource(_connectTimeout);
                await socket.ConnectAsync(endpoint, expiry.Token);
            });
        }
        catch (Exception error) when (error is SocketException or OperationCanceledException)
        {
            var opened = Opened(sockets);
            CloseAll(sockets);
            Console.WriteLine(error is SocketException { SocketErrorCode: SocketError.TooManyOpenSockets }
                ? $"{FailedLine}the open-file limit ran out after {opened} of {count} connections; raise it with `ulimit -n` (at least {NeededOpenFiles(count)})"
                : $"{FailedLine}{opened} of {count} connections made, then: {error.Message}");
            return 1;
        }

        Console.WriteLine($"{ConnectedLine}{count}");
        using var giveUp = new CancellationTokenSource(_longestHold);
        try
        {
            await Console.OpenStandardInput().CopyToAsync(Stream.Null, giveUp.Token);
        }
        catch (OperationCanceledException)
        {
            // Held as long as it may; report and finish.
        }

        Console.WriteLine($"{StillOpenLine}{sockets.Count(socket => socket is not null && IsStillOpen(socket))}");
        CloseAll(sockets);
        return 0;
    }

    /// <summary>Room for <paramref name="connections"/> sockets beside what a .NET server or client opens on its own.</summary>
    public static int NeededOpenFiles(int connections) => connections + 1_024;

    /// <summary>
    /// The soft limit on open files, which the .NET runtime raises to the hard limit as it starts
    /// and children inherit; null where the system does not say.
    /// </summary>
    public static long? OpenFileLimit()
    {
        const string limits = "/proc/self/limits";
        if (!File.Exists(limits))
            return null;
        var line = File.ReadLines(limits).FirstOrDefault(line => line.StartsWith("Max open files", StringComparison.Ordinal));
        var fields = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields is [var soft, ..] && long.TryParse(soft, out var value) ? value : null;
    }

    private static void CloseAll(Socket?[] sockets)
    {
        foreach (var socket in sockets)
            socket?.Dispose();
    }

    private static int Opened(Socket?[] sockets) => sockets.Count(socket => socket is { Connected: true });

    // Readable with nothing to read means the other side closed it; an idle open one is not readable.
    private static bool IsStillOpen(Socket socket) =>
        socket.Connected && !(socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0);
}
