using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Npgsql;

namespace RingMerge.Testing;

public sealed record PostgresServerOptions
{
    /// <summary>
    /// False (the default) turns off flushing to disk: the tests never judge what an operating
    /// system crash keeps, and they run several times faster. Benchmarks want the durable defaults.
    /// </summary>
    public bool Durable { get; init; }

    /// <summary>Room for several service processes with a 32-connection pool each, plus the tests' own.</summary>
    public int MaxConnections { get; init; } = 300;

    /// <summary>The process whose end stops the server; another one than this process only in the watchdog's own test.</summary>
    internal int OwnerProcessId { get; init; } = Environment.ProcessId;
}

/// <summary>
/// A PostgreSQL server of the test run's own: a fresh cluster in a temporary folder, listening on a
/// free loopback port and on a socket in that folder, with the superuser "ringmerge" and a random
/// password. It never needs a server that was running before, and never leaves one behind.
/// </summary>
public sealed partial class PostgresServer : IAsyncDisposable
{
    public const string Superuser = "ringmerge";

    private const string FolderPrefix = "ringmerge-pg-";
    private const string OwnerFileName = "owner-pid";
    private const int PortAttempts = 5;
    private const int ImmediateShutdownSignal = 3; // SIGQUIT

    private static readonly Lazy<Task<PostgresServer>> _shared = new(StartSharedAsync);

    private readonly ServerPrograms _programs;
    private readonly string _folder;
    private readonly bool _isShared;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private bool _running;
    private bool _disposed;
    private int _databasesMade;

    private PostgresServer(ServerPrograms programs, string folder, string password, bool isShared)
    {
        _programs = programs;
        _folder = folder;
        _isShared = isShared;
        Password = password;
    }

    public int Port { get; private set; }
    public string Password { get; }

    /// <summary>The folder of the server's unix socket (trusted without a password, reachable only by the server's user and root).</summary>
    public string SocketFolder => _folder;

    /// <summary>The superuser on the "postgres" database, without pooling so it stays good across a stop and start.</summary>
    public string AdminConnectionString => ConnectionString("postgres", pooling: false);

    private string DataFolder => Path.Combine(_folder, "data");
    private string LogFile => Path.Combine(_folder, "server.log");

    /// <summary>One server per test process, started on first use and stopped when the process exits. Never stop it: start one of your own.</summary>
    public static Task<PostgresServer> SharedAsync() => _shared.Value;

    public static async Task<PostgresServer> StartAsync(PostgresServerOptions? options = null) =>
        await StartAsync(options ?? new PostgresServerOptions(), isShared: false);

    private static async Task<PostgresServer> StartSharedAsync()
    {
        var server = await StartAsync(new PostgresServerOptions(), isShared: true);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.StopAtExit();
        return server;
    }

    private static async Task<PostgresServer> StartAsync(PostgresServerOptions options, bool isShared)
    {
        var programs = ServerPrograms.Find();
        await SweepAbandonedAsync(programs);

        var folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
        File.WriteAllText(Path.Combine(folder, OwnerFileName), options.OwnerProcessId.ToString(CultureInfo.InvariantCulture));
        var server = new PostgresServer(programs, folder, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), isShared);
        try
        {
            server.StartWatchdog(options.OwnerProcessId);
            await server.InitializeAsync(options);
            await server.StartOnFreePortAsync();
            return server;
        }
        catch
        {
            await server.ShutDownAsync();
            throw;
        }
    }

    /// <summary>A fresh database of its own, so tests can run side by side; returns a (pooled) connection string for it.</summary>
    public async Task<string> CreateDatabaseAsync(string? prefix = null)
    {
        prefix ??= "test";
        if (!SafeName().IsMatch(prefix))
            throw new ArgumentException($"A database prefix is lowercase letters, digits and underscores, starting with a letter: \"{prefix}\"", nameof(prefix));
        var name = $"{prefix}_{Interlocked.Increment(ref _databasesMade)}";
        await using (var connection = new NpgsqlConnection(AdminConnectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            await create.ExecuteNonQueryAsync();
        }
        return ConnectionString(name, pooling: true);
    }

    public string ConnectionString(string database, bool pooling) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = Superuser,
        Password = Password,
        Database = database,
        Pooling = pooling,
    }.ConnectionString;

    /// <summary>Stops the server the way an operator would (open connections are cut, committed work is kept).</summary>
    public async Task StopAsync()
    {
        RefuseOnShared();
        await _gate.WaitAsync();
        try { await StopServerAsync("fast"); }
        finally { _gate.Release(); }
    }

    /// <summary>Starts the stopped server again on the same folder and port.</summary>
    public async Task StartAgainAsync()
    {
        RefuseOnShared();
        await _gate.WaitAsync();
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_running) return;
            var (started, failure) = await TryStartAsync(Port);
            if (!started) throw new InvalidOperationException($"The PostgreSQL server in {_folder} did not start again on port {Port}.\n{failure}");
        }
        finally { _gate.Release(); }
    }

    public async ValueTask DisposeAsync()
    {
        RefuseOnShared();
        await ShutDownAsync();
    }

    private async Task ShutDownAsync()
    {
        await _gate.WaitAsync();
        try
        {
            if (_disposed) return;
            _disposed = true;
            // Its data is thrown away next, so there is nothing to write out first.
            await StopServerAsync("immediate");
            DeleteFolder(_folder);
        }
        finally { _gate.Release(); }
    }

    /// <summary>
    /// The test host may be killed moments after it starts to exit, too soon for a stop that waits:
    /// the server is told to go at once, and the watchdog, seeing this process gone, removes the folder.
    /// </summary>
    private void StopAtExit()
    {
        try
        {
            var postmaster = int.Parse(File.ReadLines(Path.Combine(DataFolder, "postmaster.pid")).First(), CultureInfo.InvariantCulture);
            _ = SendSignal(postmaster, ImmediateShutdownSignal);
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException) { }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int processId, int signal);

    private void RefuseOnShared()
    {
        if (_isShared) throw new InvalidOperationException("The shared PostgreSQL server serves every test in this process: start a server of your own to stop it.");
    }

    private async Task InitializeAsync(PostgresServerOptions options)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("The test database server runs on Linux.");
        var passwordFile = Path.Combine(_folder, "password");
        using (var file = new FileStream(passwordFile, new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        }))
        using (var writer = new StreamWriter(file))
            writer.WriteLine(Password);
        await _programs.GiveToServerUserAsync(_folder);

        var initdb = await _programs.RunAsync("initdb",
            "-D", DataFolder, "-U", Superuser, $"--pwfile={passwordFile}",
            "--auth-host=scram-sha-256", "--auth-local=trust", "-E", "UTF8", "--locale=C.UTF-8", "--no-sync", "--no-instructions");
        File.Delete(passwordFile);
        if (initdb.ExitCode != 0)
            throw new InvalidOperationException($"initdb failed (exit code {initdb.ExitCode}) in {DataFolder}:\n{initdb.Output}");

        // Appended as root keeps the file's owner; the port is given at each start, as it may change.
        var settings = new List<string>
        {
            "listen_addresses = '127.0.0.1'",
            $"unix_socket_directories = '{_folder.Replace("'", "''", StringComparison.Ordinal)}'",
            $"max_connections = {options.MaxConnections}",
        };
        if (!options.Durable)
            settings.AddRange(["fsync = off", "synchronous_commit = off", "full_page_writes = off"]);
        File.AppendAllLines(Path.Combine(DataFolder, "postgresql.conf"), settings);
    }

    private async Task StartOnFreePortAsync()
    {
        var failures = new List<string>();
        for (var attempt = 0; attempt < PortAttempts; attempt++)
        {
            var (started, failure) = await TryStartAsync(FreeLoopbackPort());
            if (started) return;
            failures.Add(failure);
            // Another program may have taken the port between our look and the server's bind.
            if (!failure.Contains("Address already in use", StringComparison.Ordinal)) break;
        }
        throw new InvalidOperationException($"The PostgreSQL server in {_folder} did not start.\n{string.Join("\n", failures)}");
    }

    private async Task<(bool Started, string Failure)> TryStartAsync(int port)
    {
        var logStart = File.Exists(LogFile) ? new FileInfo(LogFile).Length : 0;
        var start = await _programs.RunAsync("pg_ctl", "-D", DataFolder, "-l", LogFile, "-o", $"-p {port}", "-w", "-t", "60", "start");
        if (start.ExitCode == 0)
        {
            Port = port;
            _running = true;
            return (true, "");
        }
        return (false, $"pg_ctl start on port {port} (exit code {start.ExitCode}):\n{start.Output}\nServer log:\n{LogTail(logStart)}");
    }

    private async Task StopServerAsync(string mode)
    {
        // Without its folder (the watchdog took it away) there is no server left to stop.
        if (!_running || !Directory.Exists(DataFolder)) return;
        var stop = await _programs.RunAsync("pg_ctl", "-D", DataFolder, "-m", mode, "-w", "stop");
        if (stop.ExitCode != 0)
            throw new InvalidOperationException($"pg_ctl stop -m {mode} failed (exit code {stop.ExitCode}):\n{stop.Output}\nServer log:\n{LogTail(0)}");
        _running = false;
    }

    private string LogTail(long from)
    {
        try
        {
            using var log = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            log.Seek(from, SeekOrigin.Begin);
            var lines = new StreamReader(log).ReadToEnd().Split('\n');
            return string.Join("\n", lines.TakeLast(40)).TrimEnd();
        }
        catch (IOException e) { return $"(no log: {e.Message})"; }
    }

    private static int FreeLoopbackPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// A watchdog in a session of its own outlives this process however it ends: when the owner is
    /// gone it stops the server and removes the folder. It ends by itself once the folder is gone.
    /// </summary>
    private void StartWatchdog(int ownerProcessId)
    {
        const string script = """
            exec </dev/null >/dev/null 2>&1
            owner=$1 folder=$2; shift 2
            while kill -0 "$owner" && [ -d "$folder" ]; do sleep 1; done
            [ -d "$folder/data" ] && "$@" -D "$folder/data" -m immediate -w stop
            rm -rf "$folder"
            """;
        var start = new ProcessStartInfo("setsid") { UseShellExecute = false, WorkingDirectory = "/" };
        foreach (var argument in (string[])["sh", "-c", script, "ringmerge-pg-watchdog", ownerProcessId.ToString(CultureInfo.InvariantCulture), _folder, .. _programs.Command("pg_ctl")])
            start.ArgumentList.Add(argument);
        using var watchdog = Process.Start(start) ?? throw new InvalidOperationException("The PostgreSQL server's watchdog did not start.");
    }

    /// <summary>Stops and removes servers whose test process died before the watchdog could (killed together with it).</summary>
    private static async Task SweepAbandonedAsync(ServerPrograms programs)
    {
        foreach (var abandoned in new DirectoryInfo(Path.GetTempPath()).EnumerateDirectories(FolderPrefix + "*"))
        {
            try
            {
                var ownerFile = Path.Combine(abandoned.FullName, OwnerFileName);
                if (File.Exists(ownerFile)
                    ? IsRunning(int.Parse(File.ReadAllText(ownerFile), CultureInfo.InvariantCulture))
                    : abandoned.CreationTimeUtc > DateTime.UtcNow.AddMinutes(-10)) // maybe one being made right now
                    continue;
                var data = Path.Combine(abandoned.FullName, "data");
                if (File.Exists(Path.Combine(data, "postmaster.pid")))
                    await programs.RunAsync("pg_ctl", "-D", data, "-m", "immediate", "-w", "stop");
                DeleteFolder(abandoned.FullName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                // Another user's folder, or one another test process is sweeping at the same time.
            }
        }
    }

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (ArgumentException) { return false; }
    }

    private static void DeleteFolder(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [GeneratedRegex("^[a-z][a-z0-9_]{0,39}$")]
    private static partial Regex SafeName();

    /// <summary>
    /// The server programs from Debian's versioned folder (they are not on the PATH). initdb and the
    /// server refuse to run as root, so as root they run as "nobody", who then owns the folder.
    /// </summary>
    private sealed class ServerPrograms(string binFolder, bool asNobody)
    {
        private const string VersionsFolder = "/usr/lib/postgresql";

        public static ServerPrograms Find()
        {
            var bin = (Directory.Exists(VersionsFolder) ? Directory.GetDirectories(VersionsFolder) : [])
                .Select(version => (Major: int.TryParse(Path.GetFileName(version), out var major) ? major : -1, Bin: Path.Combine(version, "bin")))
                .Where(version => version.Major >= 0 && new[] { "initdb", "pg_ctl", "postgres" }.All(program => File.Exists(Path.Combine(version.Bin, program))))
                .OrderByDescending(version => version.Major)
                .Select(version => version.Bin)
                .FirstOrDefault()
                ?? throw new InvalidOperationException(
                    $"No PostgreSQL server programs (initdb, pg_ctl, postgres) were found in {VersionsFolder}/<major>/bin. " +
                    "./test.sh installs them with Debian's postgresql package (apt-get install postgresql).");
            return new ServerPrograms(bin, Environment.IsPrivilegedProcess);
        }

        public string[] Command(string program) => asNobody
            ? ["setpriv", "--reuid=nobody", "--regid=nogroup", "--clear-groups", Path.Combine(binFolder, program)]
            : [Path.Combine(binFolder, program)];

        public async Task GiveToServerUserAsync(string path)
        {
            if (!asNobody) return;
            var chown = await RunCommandAsync(["chown", "-R", "nobody:nogroup", path]);
            if (chown.ExitCode != 0) throw new InvalidOperationException($"chown of {path} to nobody failed:\n{chown.Output}");
        }

        public Task<ProgramResult> RunAsync(string program, params string[] arguments) => RunCommandAsync([.. Command(program), .. arguments]);

        private static async Task<ProgramResult> RunCommandAsync(string[] command)
        {
            var start = new ProcessStartInfo(command[0])
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                // The server's user may not be allowed into the test's folder.
                WorkingDirectory = "/",
            };
            foreach (var argument in command.Skip(1)) start.ArgumentList.Add(argument);
            // Nothing from the caller's environment (PGDATA, PGPORT, ...) may point these at another server.
            foreach (var name in start.Environment.Keys.Where(name => name.StartsWith("PG", StringComparison.Ordinal)).ToList())
                start.Environment.Remove(name);

            using var process = Process.Start(start) ?? throw new InvalidOperationException($"{command[0]} did not start.");
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"{string.Join(' ', command)} did not finish within 2 minutes.");
            }
            return new ProgramResult(process.ExitCode, $"{await output}{await errors}".Trim());
        }
    }

    private readonly record struct ProgramResult(int ExitCode, string Output);
}
