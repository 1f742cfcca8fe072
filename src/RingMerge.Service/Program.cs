using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using RingMerge.Service;
using RingMerge.Service.Storage;

// A password on the command line is readable by every user of the machine; the connection string
// comes from a setting, the environment or a file.
if (CommandLineSecrets.Find(args) is { } refused)
{
    Console.Error.WriteLine($"{refused} is not taken from the command line, where other users can read it: put it in appsettings.json, " +
        "the RINGMERGE_Service__Postgres__ConnectionString variable, or a file named by --connection-string-file.");
    return 2;
}

// Run alone: appsettings.json beside the program, then RINGMERGE_ environment variables
// (RINGMERGE_Service__SecretKey, or better RINGMERGE_Service__SecretKeyFile), then the command
// line, each overriding the one before.
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("RINGMERGE_")
    .AddCommandLine(args, new Dictionary<string, string>
    {
        ["--urls"] = "Service:Urls",
        ["--data-dir"] = "Service:DataDir",
        ["--game-id"] = "Service:GameId",
        ["--secret-key"] = "Service:SecretKey",
        ["--secret-key-file"] = "Service:SecretKeyFile",
        ["--settings-file"] = "Service:SettingsFile",
        ["--max-connections"] = "Service:MaxConnections",
        ["--store"] = "Service:Store",
        ["--connection-string-file"] = "Service:Postgres:ConnectionStringFile",
        ["--pool-size"] = "Service:Postgres:PoolSize",
    })
    .Build();

ServiceOptions options;
try
{
    options = configuration.GetSection("Service").Get<ServiceOptions>() ?? new ServiceOptions();
}
catch (InvalidOperationException e)
{
    // "Failed to convert configuration value 'x' at 'Service:Store' …": a setting of the wrong kind.
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (string.IsNullOrWhiteSpace(options.DataDir))
{
    options = options with
    {
        DataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "RingMerge", "service"),
    };
}
// A file named for the secret wins over a secret given as text.
if (configuration["Service:SecretKeyFile"] is { Length: > 0 } secretFile)
{
    try
    {
        options = options with { SecretKey = SecretKeyFile.Read(secretFile) };
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
}
options = options with
{
    ConfigureLogging = logging => logging
        .AddConfiguration(configuration.GetSection("Logging"))
        .AddSimpleConsole(console => console.SingleLine = true),
};

RunningService service;
try
{
    service = await ServiceHost.StartAsync(options);
}
catch (StoreOpenException)
{
    // The service's log has said why in one line.
    return 4;
}
catch (ArgumentException e)
{
    // A setting out of its range.
    Console.Error.WriteLine(e.Message);
    return 2;
}
await using var running = service;
Console.WriteLine($"RingMerge service on {service.BaseUrl} (data in {options.DataDir}); Ctrl+C stops it.");
await service.WaitForShutdownAsync();
return 0;
