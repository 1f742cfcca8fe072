/*
 * Pins down how KesLog filters, labels and formats a message before it reaches the platform log.
 * The tests build a logger with a threshold, write through it and compare Lines, which the base
 * class fills from the log sink. The base constructor turns the static switches on before a test
 * runs, so a test that needs them off does that itself.
 */
using System.Globalization;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation;
using Xunit;

namespace RingMerge.Game.Tests.Foundation;

public sealed class KesLogTests : FoundationTest
{
    /// <summary>
    /// Exception and Error as thresholds both let only the error through, and Special stops even
    /// that.
    /// </summary>
    [Theory]
    [InlineData(DebugLevels.Debug, "Debug Info Warning Error")]
    [InlineData(DebugLevels.Info, "Info Warning Error")]
    [InlineData(DebugLevels.Warning, "Warning Error")]
    [InlineData(DebugLevels.Exception, "Error")]
    [InlineData(DebugLevels.Error, "Error")]
    [InlineData(DebugLevels.Special, "")]
    public void A_logger_writes_only_the_levels_at_or_above_its_threshold(DebugLevels threshold, string written)
    {
        var log = new KesLog("Probe", threshold);

        log.Debug("Debug");
        log.Info("Info");
        log.Warning("Warning");
        log.Error("Error");

        // Cuts off everything up to the first ": ", so "[DEBUG] [Probe] : Debug" becomes "Debug"
        // and the row can list bare texts in the order they were written.
        var texts = Lines.Select(l => l.Line[(l.Line.IndexOf(": ", StringComparison.Ordinal) + 2)..]);
        Assert.Equal(written, string.Join(' ', texts));
    }

    [Fact]
    public void With_the_switch_off_no_level_writes_anything()
    {
        KesLog.IsDebugModeOn = false;
        var log = new KesLog("Probe", DebugLevels.Debug);

        log.Debug("x");
        log.Info("x");
        log.Warning("x");
        log.Error("x");
        // ShowLog takes the level as an argument, so it is tried with each defined level, to show
        // that the switch also holds on this path.
        foreach (var level in Enum.GetValues<DebugLevels>()) log.ShowLog("x", level, "Context");

        Assert.Empty(Lines);
    }

    /// <summary>
    /// Debug lines go out as warnings and are told apart only by the "[DEBUG] " in front. Special
    /// shares the Error severity.
    /// </summary>
    [Theory]
    [InlineData(DebugLevels.Debug, LogSeverity.Warning, "[DEBUG] [Leaderboard] : x")]
    [InlineData(DebugLevels.Info, LogSeverity.Information, "[Leaderboard] : x")]
    [InlineData(DebugLevels.Warning, LogSeverity.Warning, "[Leaderboard] : x")]
    [InlineData(DebugLevels.Exception, LogSeverity.Exception, "[Leaderboard] : x")]
    [InlineData(DebugLevels.Error, LogSeverity.Error, "[Leaderboard] : x")]
    [InlineData(DebugLevels.Special, LogSeverity.Error, "[Leaderboard] : x")]
    public void Each_level_goes_to_its_platform_severity(DebugLevels level, LogSeverity severity, string line)
    {
        new KesLog("Leaderboard", DebugLevels.Debug).ShowLog("x", level, "");

        Assert.Equal([(severity, line)], Lines);
    }

    /// <summary>
    /// The logger has the lowest threshold used here, so the silence comes from the level itself:
    /// None, or a number such as 7 that maps to no severity.
    /// </summary>
    [Theory]
    [InlineData(DebugLevels.None)]
    [InlineData((DebugLevels)7)]
    public void Levels_without_a_severity_write_nothing(DebugLevels level)
    {
        new KesLog("Leaderboard", DebugLevels.Debug).ShowLog("x", level, "Context");

        Assert.Empty(Lines);
    }

    /// <summary>
    /// Null and empty count the same: either part then drops out together with its brackets. The
    /// blank belongs to the component and the colon follows the context directly, hence
    /// "[PopupManager] : T" without a context and ": z" with neither.
    /// </summary>
    [Theory]
    [InlineData("KesGm", "Initialize", "Already initialized!", "[KesGm] [Initialize]: Already initialized!")]
    [InlineData("KesGm", "Init", "y", "[KesGm] [Init]: y")]
    [InlineData("PopupManager", "", "T", "[PopupManager] : T")]
    [InlineData("PopupManager", null, "T", "[PopupManager] : T")]
    [InlineData("", "Init", "y", "[Init]: y")]
    [InlineData(null, "Init", "y", "[Init]: y")]
    [InlineData("", "", "z", ": z")]
    [InlineData(null, null, "z", ": z")]
    public void A_line_is_the_component_then_the_context_then_the_text(string? component, string? prefix, string text, string line)
    {
        new KesLog(component, DebugLevels.Debug).Info(text, prefix);

        Assert.Equal([(LogSeverity.Information, line)], Lines);
    }

    [Fact]
    public void A_renamed_logger_writes_under_its_new_name()
    {
        var log = new KesLog("KesGmControllerBase", DebugLevels.Debug) { ComponentName = "GameLifecycle" };

        log.Warning("w");

        // Reading the name gives the bracketed form with its trailing blank, not the text that was
        // assigned.
        Assert.Equal("[GameLifecycle] ", log.ComponentName);
        Assert.Equal([(LogSeverity.Warning, "[GameLifecycle] : w")], Lines);
    }

    [Fact]
    public void An_interpolated_message_is_formatted_only_when_it_is_written_and_then_invariantly()
    {
        var probe = new FormatProbe();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes 1.5 as "1,5", so a line formatted with the current culture would fail
            // the last assertion.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            new KesLog("Probe", DebugLevels.Info).Debug($"below the threshold {probe}");
            KesLog.IsDebugModeOn = false;
            var log = new KesLog("Probe", DebugLevels.Debug);
            log.Error($"switch off {probe}");
            // A count of zero shows that ToString was not called for either rejected message, so
            // costly arguments cost nothing when the line is dropped.
            Assert.Equal(0, probe.Formatted);
            Assert.Empty(Lines);

            // The logger was built while the switch was off and still writes now, so the switch is
            // consulted at each write and not fixed at construction.
            KesLog.IsDebugModeOn = true;
            KesLog.AreDebugLinesOn = true;
            log.Debug($"{probe} at {1.5} and {2.5f:F2}", "Ctx");

            Assert.Equal(1, probe.Formatted);
            Assert.Equal([(LogSeverity.Warning, "[DEBUG] [Probe] [Ctx]: probe at 1.5 and 2.50")], Lines);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Eight characters still show nothing but the ellipsis, because a head of four would give away
    /// half the id. The long ids show their first four.
    /// </summary>
    [Theory]
    [InlineData(null, "(none)")]
    [InlineData("", "")]
    [InlineData("abc", "…")]
    [InlineData("12345678", "…")]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e40000d", "3840…")]
    [InlineData("9f86d081884c7d659a2feaa0c55ad015", "9f86…")]
    public void Ids_are_masked_to_a_short_head(string? id, string masked) =>
        Assert.Equal(masked, KesLog.MaskId(id));

    /// <summary>
    /// Counts its own formatting, so a test can tell whether an interpolated message was really
    /// built.
    /// </summary>
    private sealed class FormatProbe
    {
        public int Formatted { get; private set; }

        public override string ToString()
        {
            Formatted++;
            return "probe";
        }
    }
}
