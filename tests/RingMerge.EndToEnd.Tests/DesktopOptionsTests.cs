using RingMerge.Desktop;
using Xunit;

namespace RingMerge.EndToEnd.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var (options, error) = DesktopOptions.Parse(
            ["--frames", "600", "--screenshot", "/tmp/a.png", "--data-dir", "/tmp/d", "--renderer-test", "--uncapped", "--multisampling", "0"]);

        Assert.Null(error);
        Assert.Equal(new DesktopOptions
        {
            Frames = 600, ScreenshotPath = "/tmp/a.png", DataDir = "/tmp/d", RendererTest = true, Uncapped = true, Multisampling = 0,
        }, options);
        Assert.Equal(4, DesktopOptions.Parse([]).Options!.Multisampling);
        Assert.Equal(new DesktopOptions(), DesktopOptions.Parse([]).Options);
        Assert.True(DesktopOptions.Parse(["--help"]).Options!.ShowHelp);
    }

    [Fact]
    public void The_game_log_is_written_when_asked_for_and_always_in_a_developer_build()
    {
        Assert.True(DesktopOptions.Parse(["--debug-log"]).Options!.WritesDebugLog);
        var byDefault = DesktopOptions.Parse([]).Options!.WritesDebugLog;
#if DEBUG
        Assert.True(byDefault);
#else
        Assert.False(byDefault);
#endif
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "ten")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot", "/tmp/a.png")] // no frame to take it after
    [InlineData("--fullscreen")]
    [InlineData("--multisampling", "2")] // the window offers 4 samples or none
    [InlineData("--multisampling")]
    [InlineData("--headless", "--uncapped")]
    public void Refuses_a_command_line_it_cannot_follow(params string[] args)
    {
        var (options, error) = DesktopOptions.Parse(args);
        Assert.Null(options);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
