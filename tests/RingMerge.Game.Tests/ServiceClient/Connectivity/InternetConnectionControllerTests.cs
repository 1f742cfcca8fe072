/*
 * Checks how the connection state is learned and passed on. Initialize takes the platform's answer
 * and starts a poll that looks again about once a second; tests either step the host so the poll
 * finds a change, or set HasConnection or InternetReachability directly. A change between online
 * and offline raises StatusChanged, which the base class records in Changes. Actions given to
 * DoAfterConnectionAvailable run at once when online and otherwise wait for the next move to
 * online.
 */
using RingMerge.Game.ServiceClient.Connectivity;

namespace RingMerge.Game.Tests.ServiceClient.Connectivity;

public sealed class InternetConnectionControllerTests : ConnectivityTest
{
    [Fact]
    public void The_poll_sees_the_platform_once_a_second_and_each_flip_is_told_once()
    {
        App.IsInternetReachable = true;
        InternetConnectionController.Initialize();
        Assert.True(InternetConnectionController.HasConnection);
        Assert.Equal([true], Changes);
        // The poll's first look comes with the next frame.
        Host.Step(0.05f);

        App.IsInternetReachable = false;
        // Half a second after the first look the next one is not yet due, so the flag still holds
        // the old answer.
        Host.StepSeconds(0.5f, 0.05f);
        Assert.True(InternetConnectionController.HasConnection);

        Host.StepSeconds(1f, 0.05f);
        Assert.False(InternetConnectionController.HasConnection);
        Assert.Equal(NetworkReachability.NotReachable, InternetConnectionController.InternetReachability);
        Assert.Equal([true, false], Changes);
    }

    [Fact]
    public void A_drop_and_return_between_two_polls_is_never_seen()
    {
        InternetConnectionController.Initialize();
        Host.StepSeconds(1.2f, 0.05f);

        App.IsInternetReachable = false;
        // Looks fall at about 0.05 s and 1.05 s, and the outage lasts from 1.2 s to 1.5 s. The
        // next look, near 2.05 s, finds the network back, so no notice is raised.
        Host.StepSeconds(0.3f, 0.05f);
        App.IsInternetReachable = true;
        Host.StepSeconds(1.5f, 0.05f);

        Assert.Equal([true], Changes);
    }

    [Fact]
    public void Before_initialize_the_flag_reads_offline_and_a_second_initialize_changes_nothing()
    {
        Assert.False(InternetConnectionController.HasConnection);

        InternetConnectionController.Initialize();
        InternetConnectionController.Initialize();
        Host.StepSeconds(2.5f, 0.05f);

        Assert.Equal([true], Changes);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Carrier to local network changes the kind of connection but not whether there is one, so the
    /// first row expects no notice.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, NetworkReachability.ReachableViaLocalAreaNetwork, new bool[0])]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, NetworkReachability.NotReachable, new[] { false })]
    [InlineData(NetworkReachability.NotReachable, NetworkReachability.ReachableViaCarrierDataNetwork, new[] { true })]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, NetworkReachability.ReachableViaCarrierDataNetwork, new bool[0])]
    public void Only_a_move_across_not_reachable_raises_the_notice(NetworkReachability from, NetworkReachability to, bool[] expected)
    {
        InternetConnectionController.InternetReachability = from;
        // Setting the starting value can raise a notice of its own, since the flag begins offline,
        // so the list is emptied before the move under test.
        Changes.Clear();

        InternetConnectionController.InternetReachability = to;

        Assert.Equal(expected, Changes);
        Assert.Equal(to != NetworkReachability.NotReachable, InternetConnectionController.HasConnection);
    }

    [Fact]
    public void An_action_waiting_for_a_connection_runs_once_on_the_first_poll_that_sees_it()
    {
        App.IsInternetReachable = false;
        InternetConnectionController.Initialize();
        var runs = 0;
        InternetConnectionController.DoAfterConnectionAvailable(() => runs++);

        // An offline notice in between does not use the action up.
        InternetConnectionController.HasConnection = true;
        InternetConnectionController.HasConnection = false;
        Assert.Equal(1, runs);

        // Registered while offline, so it has to wait. Repeating the offline value and letting
        // half a second pass must neither run it nor lose it.
        InternetConnectionController.DoAfterConnectionAvailable(() => runs++);
        InternetConnectionController.HasConnection = false;
        Host.StepSeconds(0.5f, 0.05f);
        Assert.Equal(1, runs);
        App.IsInternetReachable = true;
        Host.StepSeconds(1.2f, 0.05f);
        // The drop and return produce a second online notice. A count that stays at 2 shows the
        // action was removed after its one run; each 1.2 s step is longer than the poll interval,
        // so neither change is missed.
        App.IsInternetReachable = false;
        Host.StepSeconds(1.2f, 0.05f);
        App.IsInternetReachable = true;
        Host.StepSeconds(1.2f, 0.05f);

        Assert.Equal(2, runs);
    }

    [Fact]
    public void An_action_runs_at_once_when_already_online()
    {
        InternetConnectionController.HasConnection = true;
        var runs = 0;

        // No frame is stepped afterwards, so the action has to run inside this call.
        InternetConnectionController.DoAfterConnectionAvailable(() => runs++);

        Assert.Equal(1, runs);
    }
}
