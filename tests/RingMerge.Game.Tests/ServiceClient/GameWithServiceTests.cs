/*
 * Runs the whole game against a scripted transport to check what start-up does with the service's
 * reply. BuildWithService creates the service client, hands it to the context as the lifecycle and
 * builds the game; the test then steps the host until the ring or the game controller is ready.
 * The cases cover a reply with settings, a reply held back and a failed connection, watching the
 * loading cover, the logs and the secret. A separate class checks how the leaderboard root is cut
 * from the tracker address.
 */
using RingMerge.Game.Scenarios;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Net;
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Tests.ServiceClient;

/// <summary>The whole game registering with a (scripted) service: its reply's settings reach the ring.</summary>
public sealed class GameWithServiceTests : IDisposable
{
    private const string Secret = "GAME-SECRET-9931";
    private readonly List<string> _log = new();

    /// <summary>
    /// The sink goes in before a test builds the game, so lines written during start-up are
    /// captured too.
    /// </summary>
    public GameWithServiceTests() => PlatformLog.SetSink((severity, line) => _log.Add($"{severity}: {line}"));

    [Fact]
    public void Settings_from_the_reply_reach_the_ring_and_the_secret_is_never_logged()
    {
        using var host = new HeadlessHost(new InMemoryKeyValueStore());
        var transport = new ScriptedTransport(host)
            .Then(200, """{"ServerReturnCode":0,"playerId":42,"gameSettings":"{\"minClientVersion\":0.1}","settings":"{\"maxBallCountForDefeat\":8}"}""");
        host.Store!.SetInt("IsTutorial", 0);

        var controller = BuildWithService(host, transport);
        Assert.True(host.StepUntil(() => controller.CurrentLevel?.BallSortingController?.IsInitialized == true, 30));

        Assert.Equal(42, KesGm.PlayerId);
        Assert.Single(transport.Requests);
        // The 8 travels as JSON inside a JSON string, so the settings field has to be parsed a
        // second time after the reply. The ring is then ready with 7 balls, one short of that
        // limit.
        Assert.Equal(8, controller.CurrentLevel!.BallSortingController!.MaxBallCount);
        Assert.Equal(7, controller.CurrentLevel.BallSortingController.Balls.Count);
        // Shows the secret really was sent, so the checks that it is absent elsewhere cannot pass
        // merely because it was lost on the way.
        Assert.Contains(transport.Requests, r => r.Field("secretKey") == Secret);
        Assert.DoesNotContain(_log, l => l.Contains(Secret, StringComparison.Ordinal));
        // Putting the connection into an interpolated log line would call ToString, so that text
        // must leave the secret out too.
        Assert.DoesNotContain(Secret, new ServiceConnection("u", 7, Secret, transport).ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_are_written_only_when_the_setting_asks_for_them_and_the_rest_always(bool debugLines)
    {
        using var host = new HeadlessHost(new InMemoryKeyValueStore());
        var transport = new ScriptedTransport(host)
            .Then(200, """{"ServerReturnCode":0,"playerId":42,"gameSettings":"{}","settings":"{}"}""");

        var controller = BuildWithService(host, transport, debugLines);
        Assert.True(host.StepUntil(() => controller.CurrentLevel?.BallSortingController?.IsInitialized == true, 30));

        Assert.Equal(42, KesGm.PlayerId);
        Assert.Equal(debugLines, _log.Any(l => l.Contains("[DEBUG] [KesGm] ", StringComparison.Ordinal)));
        // Expected in both rows. It also proves the sink was working in the row where no debug
        // line is found.
        Assert.Contains(_log, l => l.Contains("[GameController] : Player PowerUp Migration", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_starts_under_the_loading_cover_until_the_service_has_answered()
    {
        using var host = new HeadlessHost(new InMemoryKeyValueStore());
        var transport = new ScriptedTransport(host) { Hold = true };
        var controller = BuildWithService(host, transport);

        host.StepFrames(1);
        Assert.True(CoverShown(controller));
        // The request stays unanswered for these three seconds, so neither the cover nor the
        // uninitialized state may give way to a timeout of that length.
        host.StepSeconds(3f);
        Assert.True(CoverShown(controller));
        Assert.False(GameController.IsInitialized);

        transport.AnswerHeld(200, """{"ServerReturnCode":0,"playerId":42,"gameSettings":"{}","settings":"{}"}""");
        Assert.True(host.StepUntil(() => GameController.IsInitialized && !CoverShown(controller), 10));
        Assert.Null(Nav.Overlay?.ActiveView);
    }

    [Fact]
    public void Without_an_answer_the_cover_leaves_once_the_stored_settings_are_in()
    {
        using var host = new HeadlessHost(new InMemoryKeyValueStore());
        var transport = new ScriptedTransport(host).Then(HttpResult.Failed("Connection refused"));
        var controller = BuildWithService(host, transport);

        host.StepFrames(1);
        Assert.True(CoverShown(controller));
        Assert.True(host.StepUntil(() => GameController.IsInitialized && !CoverShown(controller), 10));
        // The game is running on stored settings while the service client still counts as
        // uninitialized, so the two flags must not be treated as one.
        Assert.False(KesGm.IsInitialized);
        Assert.Null(Nav.Overlay?.ActiveView);
    }

    /// <summary>
    /// Needs both the controller's flag and the overlay's active view. Its negation is true as soon
    /// as either one is gone, so the tests also assert that no overlay view remains.
    /// </summary>
    private static bool CoverShown(GameController controller) =>
        controller.LoadingViewShown && Nav.Overlay?.ActiveView?.ContentType == ContentTypes.LoadingOverlay;

    private static GameController BuildWithService(HeadlessHost host, IHttpTransport transport, bool debugLines = false)
    {
        // The client must exist before the context, because the context carries it into the build
        // as the game's lifecycle.
        var client = GameSetup.CreateServiceClient(host, new ServiceConnection("http://127.0.0.1:9/tracker", 7, Secret, transport));
        return GameSetup.Build(StandInContext.Create(host, lifecycle: client), debugLines);
    }

    /// <summary>
    /// The sink is static, so it is cleared to keep later tests from writing into this instance's
    /// list.
    /// </summary>
    public void Dispose() => PlatformLog.SetSink(null);
}

public class ServiceRootTests
{
    /// <summary>
    /// Only a path segment equal to "tracker" is removed. The host name tracker.example.test and
    /// the segment "trackers" both survive, which a plain text replacement would break, and an
    /// address without the segment comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/tracker", "http://127.0.0.1:5080")]
    [InlineData("https://tracker.example.test/tracker", "https://tracker.example.test")]
    [InlineData("http://127.0.0.1:5080/api/tracker", "http://127.0.0.1:5080/api")]
    [InlineData("http://127.0.0.1:5080/trackers/v1", "http://127.0.0.1:5080/trackers/v1")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    public void Leaderboard_root_drops_only_whole_tracker_segments(string tracker, string root) =>
        Assert.Equal(root, KesGm.RemoveTrackerSegments(tracker));
}
