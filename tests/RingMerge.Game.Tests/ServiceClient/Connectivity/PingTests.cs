/*
 * Checks the one-shot ping: PingGoogle sends a ping through the app services and calls back true
 * only when an answer comes within a budget of 0.1 s. Answers are held until AnswerPings and the
 * host moves in 0.01 s frames, so each test decides where an answer falls against the deadline. A
 * ping uses two keyed coroutines, its routine and a skip timer. One left running would disturb the
 * next ping, which is why several tests start a second ping soon after the first.
 */
using RingMerge.Game.Scenarios;
using RingMerge.Engine.Platform;
using RingMerge.Game.Foundation;
using RingMerge.Game.ServiceClient.Connectivity;

namespace RingMerge.Game.Tests.ServiceClient.Connectivity;

public sealed class PingTests : ConnectivityTest
{
    private const float Frame = 0.01f;
    private readonly List<bool> _results = new();

    public PingTests() => App.HoldPings = true;

    [Fact]
    public void The_default_target_is_this_machine()
    {
        InternetConnectionController.PingGoogle(_results.Add);
        Host.Step(Frame);

        Assert.Equal(["127.0.0.1"], App.Pings);
    }

    /// <summary>
    /// The limit is inclusive, so 100 ms passes. The 150 row is answered after only 0.03 s of host
    /// time and still fails, because the reported round trip is judged as well as the wait. A null
    /// answer means the ping itself failed and is logged differently from a slow or negative time.
    /// </summary>
    [Theory]
    [InlineData(30, true, null)]
    [InlineData(100, true, null)]
    [InlineData(150, false, "Rateus Timeout. ping.time:150")]
    [InlineData(-1, false, "Rateus Timeout. ping.time:-1")]
    [InlineData(null, false, "Ping failed.")]
    public void An_answer_within_the_budget_is_reachable_anything_else_is_not(int? roundTrip, bool reachable, string? error)
    {
        InternetConnectionController.PingGoogle(_results.Add);
        Host.StepSeconds(0.03f, Frame);
        App.AnswerPings(roundTrip);
        Host.StepSeconds(0.03f, Frame);

        Assert.Equal([reachable], _results);
        Assert.Equal(error is null ? [] : [Component + error], Errors);
        // Both keys must be free once the verdict is in, since a coroutine started under a running
        // key is refused.
        Assert.False(CoroutineController.IsCoroutineRunning(InternetConnectionController.PingSkipTimerKey));
        Assert.False(CoroutineController.IsCoroutineRunning(InternetConnectionController.PingRoutineKey));
    }

    [Fact]
    public void No_answer_within_the_budget_fails_with_ping_failed()
    {
        InternetConnectionController.PingGoogle(_results.Add);
        // At 0.06 s the budget is still open, so there is no verdict; the next step brings the
        // total to 0.16 s, past the deadline.
        Host.StepSeconds(0.06f, Frame);
        Assert.Empty(_results);

        Host.StepSeconds(0.1f, Frame);

        Assert.Equal([false], _results);
        Assert.Equal([Component + "Ping failed."], Errors);
        // A late answer after the verdict changes nothing.
        App.AnswerPings(20);
        Host.StepSeconds(0.05f, Frame);
        Assert.Equal([false], _results);
    }

    [Fact]
    public void A_platform_that_cannot_ping_at_all_counts_as_unreachable()
    {
        StandInContext.Create(Host, app: new ThrowingPing());
        InternetConnectionController.PingGoogle(_results.Add);

        Host.StepSeconds(0.05f, Frame);

        Assert.Equal([false], _results);
    }

    [Fact]
    public void A_second_ping_while_one_runs_is_refused_and_never_called_back()
    {
        var second = new List<bool>();
        InternetConnectionController.PingGoogle(_results.Add);
        Host.Step(Frame);

        // The first ping's routine still holds its key, so this call only logs an error. Its
        // callback is dropped rather than queued or told false.
        InternetConnectionController.PingGoogle(second.Add);
        App.AnswerPings(10);
        Host.StepSeconds(0.2f, Frame);

        Assert.Equal([true], _results);
        Assert.Empty(second);
        Assert.Contains(Errors, e => e.Contains("ALREADY exists! Key: PingRoutine", StringComparison.Ordinal));
    }

    [Fact]
    public void A_ping_right_after_a_quick_success_gets_a_budget_of_its_own()
    {
        InternetConnectionController.PingGoogle(_results.Add);
        Host.StepSeconds(0.02f, Frame);
        App.AnswerPings(5);
        Host.StepSeconds(0.02f, Frame);
        Assert.Equal([true], _results);

        // Well inside the first ping's 0.1 s: its timer must be gone, not refusing this one's.
        InternetConnectionController.PingGoogle(_results.Add);
        // This ping is never answered, so only its own timer can end it. The single error line
        // also shows that no coroutine start was refused.
        Host.StepSeconds(0.3f, Frame);

        Assert.Equal([true, false], _results);
        Assert.Equal([Component + "Ping failed."], Errors);
    }

    [Fact]
    public void A_ping_after_a_failed_one_is_not_cut_short_by_the_last_ones_timer()
    {
        InternetConnectionController.PingGoogle(_results.Add);
        Host.StepSeconds(0.03f, Frame);
        App.AnswerPings(500);
        Host.StepSeconds(0.02f, Frame);
        Assert.Equal([false], _results);

        // Started before the first ping's deadline and answered after it, inside its own.
        InternetConnectionController.PingGoogle(_results.Add);
        // The second ping starts at 0.05 s, so its deadline is near 0.15 s. The answer comes at
        // 0.14 s, after the first ping's deadline of 0.10 s; a leftover timer would already have
        // failed it.
        Host.StepSeconds(0.09f, Frame);
        App.AnswerPings(40);
        Host.StepSeconds(0.03f, Frame);

        Assert.Equal([false, true], _results);
        Assert.DoesNotContain(Errors, e => e.Contains("ALREADY", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reports the internet as reachable, so the false result can only come from the exception
    /// thrown by Ping.
    /// </summary>
    private sealed class ThrowingPing : IAppServices
    {
        public string Platform => "Desktop";
        public string BundleId => "b";
        public string Version => "1";
        public string SystemLanguage => "English";
        public string DeviceModel => "m";
        public string OperatingSystem => "o";
        public bool IsInternetReachable => true;
        public void Ping(string host, Action<int?> onComplete) => throw new InvalidOperationException("no echo here");
        public void OpenUrl(string url) { }
        public void Quit() { }
    }
}
