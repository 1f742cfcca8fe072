using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Xunit;

namespace RingMerge.Service.Tests;

/// <summary>
/// The service run alone in its own process (the program built beside these tests), so a test can
/// kill it outright, as a crash or a power cut would.
/// </summary>
internal sealed class ServiceChild : IDisposable
{
    private const string ReadyLine = "RingMerge service on ";

    private readonly Process _process;

    private ServiceChild(Process process, Uri baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    public static async Task<ServiceChild> StartAsync(TestStore store)
    {
        var output = new ConcurrentQueue<string>();
        var ready = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = Launch(store, store.ConnectionString, output, text =>
        {
            if (text.StartsWith(ReadyLine, StringComparison.Ordinal))
                ready.TrySetResult(new Uri(text[ReadyLine.Length..].Split(' ')[0]));
        });
        process.Exited += (_, _) => ready.TrySetException(new InvalidOperationException(
            "The service exited before it was ready:\n" + string.Join('\n', output)));
        if (process.HasExited)
            ready.TrySetException(new InvalidOperationException("The service exited before it was ready:\n" + string.Join('\n', output)));
        try
        {
            return new ServiceChild(process, await ready.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>Runs the service on a connection string that is expected to keep it from starting.</summary>
    /// <param name="extraArguments">Appended to the usual ones, so they override them.</param>
    public static async Task<(int ExitCode, IReadOnlyList<string> Output)> RunUntilExitAsync(
        TestStore store, string connectionString, params string[] extraArguments)
    {
        var output = new ConcurrentQueue<string>();
        using var process = Launch(store, connectionString, output, _ => { }, extraArguments);
        try
        {
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        // The pipes are read to their end before WaitForExitAsync returns.
        return (process.ExitCode, [.. output]);
    }

    private static Process Launch(
        TestStore store, string connectionString, ConcurrentQueue<string> output, Action<string> onLine, params string[] extraArguments)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] arguments =
        [
            Path.Combine(AppContext.BaseDirectory, "RingMerge.Service.dll"),
            "--urls", "http://127.0.0.1:0",
            "--data-dir", store.DataDir,
            "--store", store.Kind.ToString(),
            "--game-id", TestService.GameId.ToString(CultureInfo.InvariantCulture),
            "--secret-key", TestService.Secret,
            .. extraArguments,
        ];
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        // Never on the command line, where other users of the machine can read it.
        start.Environment["RINGMERGE_Service__Postgres__ConnectionString"] = connectionString;

        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        // Both pipes are drained for the whole run, so a chatty child never blocks on a full pipe.
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is not { } text)
                return;
            output.Enqueue(text);
            onLine(text);
        };
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is { } text)
                output.Enqueue(text);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>SIGKILL: no shutdown code of the service runs.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            Kill();
        _process.Dispose();
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}

/// <summary>
/// Clients registering flat out, new devices, returning ones and devices without an id mixed,
/// recording every answer they were given in full.
/// </summary>
internal sealed class RegistrationLoad
{
    private readonly ConcurrentQueue<(string Device, long PlayerId)> _answered = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _clients;
    private int _refused;

    private RegistrationLoad(Uri baseUrl, string run, int clients)
    {
        _clients = Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(() => ClientAsync(baseUrl, run, client))));
    }

    /// <summary>Answers 200 in full, with the device as sent ("" for none) and the player id given.</summary>
    public IReadOnlyCollection<(string Device, long PlayerId)> Answered => _answered;

    /// <summary>Answers 503: the service said it could not save the registration.</summary>
    public int Refused => Volatile.Read(ref _refused);

    public static RegistrationLoad Start(Uri baseUrl, string run, int clients = 16) => new(baseUrl, run, clients);

    public async Task WaitForAnswersAsync(int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (_answered.Count < count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"only {_answered.Count} of {count} registrations answered in time");
            await Task.Delay(10);
        }
    }

    public async Task StopAsync()
    {
        await _stop.CancelAsync();
        await _clients;
    }

    private async Task ClientAsync(Uri baseUrl, string run, int client)
    {
        using var http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(20) };
        for (var n = 0; !_stop.IsCancellationRequested; n++)
        {
            // Each named device is sent about twice: once new, then as a returning player.
            var device = n % 5 == 4 ? "" : $"{run}-{client}-{n / 2}";
            try
            {
                using var content = new FormUrlEncodedContent(TestService.InitializeForm(device));
                using var response = await http.PostAsync(new Uri("/initialize", UriKind.Relative), content, _stop.Token);
                var text = await response.Content.ReadAsStringAsync(_stop.Token);
                switch (response.StatusCode)
                {
                    case HttpStatusCode.OK:
                        using (var body = JsonDocument.Parse(text))
                            _answered.Enqueue((device, body.RootElement.GetProperty("playerId").GetInt64()));
                        break;
                    case HttpStatusCode.ServiceUnavailable:
                        Interlocked.Increment(ref _refused);
                        break;
                    default:
                        Assert.Fail($"unexpected {(int)response.StatusCode}: {text}");
                        break;
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
            {
                // The service was killed, or the test is done: whatever was cut short was never answered.
                if (_stop.IsCancellationRequested)
                    return;
                await Task.Delay(5);
            }
        }
    }
}

internal static class AnsweredRegistrations
{
    /// <summary>
    /// Every answered registration is on file under the id it was given, and no id went to two
    /// devices: a device kept one id, and a device without an id got one of its own each time.
    /// </summary>
    public static async Task AssertAllOnFileAsync(TestStore store, IReadOnlyCollection<(string Device, long PlayerId)> answered)
    {
        foreach (var byId in answered.GroupBy(pair => pair.PlayerId))
        {
            var devices = byId.Select(pair => pair.Device).ToList();
            Assert.True(devices.Distinct().Count() == 1 && (devices[0].Length > 0 || devices.Count == 1),
                $"player id {byId.Key} was given to {string.Join(", ", devices.Select(d => d.Length == 0 ? "(no id)" : d))}");
        }
        foreach (var byDevice in answered.Where(pair => pair.Device.Length > 0).GroupBy(pair => pair.Device))
            Assert.Single(byDevice.Select(pair => pair.PlayerId).Distinct());

        var onFile = await store.ReadPlayersAsync();
        var lost = answered.Where(pair => !onFile.TryGetValue(pair.PlayerId, out var device) || device != pair.Device).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} of {answered.Count} answered registrations are not on file as answered, e.g. {lost.FirstOrDefault()}");
    }
}
