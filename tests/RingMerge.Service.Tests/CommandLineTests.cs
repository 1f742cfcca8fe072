using RingMerge.Service.Storage;
using Xunit;

namespace RingMerge.Service.Tests;

/// <summary>The service run alone refuses settings it must not or cannot take, with one line and an exit code instead of a crash.</summary>
public sealed class CommandLineTests
{
    public static TheoryData<string[], int, string> Refusals() => new()
    {
        // Any spelling of the connection string that the settings reader would take from a command line.
        { ["--connection-string", "Host=x;Password=pw-on-the-command-line"], 2, "not taken from the command line" },
        { ["--Service:Postgres:ConnectionString=Host=x;Password=pw-on-the-command-line"], 2, "not taken from the command line" },
        { ["/Service__Postgres__connectionstring", "Host=x;Password=pw-on-the-command-line"], 2, "not taken from the command line" },
        { ["--store", "mongo"], 2, "'Service:Store'" },
        { ["--store", "postgres", "--pool-size", "0"], 2, "pool size" },
        { ["--store", "postgres"], 4, "needs a connection string" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_setting_stops_the_start_with_a_line_that_says_why(string[] arguments, int exitCode, string reason)
    {
        await using var store = await TestStore.CreateAsync(ServiceStoreKind.Sqlite);

        var (code, output) = await ServiceChild.RunUntilExitAsync(store, "", arguments);

        Assert.Equal(exitCode, code);
        Assert.Contains(output, line => line.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain(output, line => line.Contains("pw-on-the-command-line", StringComparison.Ordinal) || line.Contains("   at ", StringComparison.Ordinal));
    }
}
