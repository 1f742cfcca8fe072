using Xunit;

namespace RingMerge.Tests.Shared;

/// <summary>Where the crash child program is: built next to the test project that starts it, in the same configuration.</summary>
internal static class CrashChild
{
    public static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public static string Assembly(string thisProject)
    {
        var ownOutput = AppContext.BaseDirectory;
        var at = ownOutput.LastIndexOf(thisProject, StringComparison.Ordinal);
        Assert.True(at >= 0, $"cannot place the crash child relative to {ownOutput}");
        var childOutput = string.Concat(ownOutput.AsSpan(0, at), "RingMerge.StoreCrashChild", ownOutput.AsSpan(at + thisProject.Length));
        var dll = Path.Combine(childOutput, "RingMerge.StoreCrashChild.dll");
        Assert.True(File.Exists(dll), $"the crash child is not built at {dll}");
        return dll;
    }
}
