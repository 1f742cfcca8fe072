/*
 * Checks when a settings document is taken, stored and announced, whether it comes from a service
 * reply, the stored copy or neither. Tests drive KesGm by status changes and replies, or call
 * InitializeInOfflineMode, and then step the host. The receipt notice comes at once and the
 * initialized notice follows after a fixed step of game time, so most tests call PassOneFixedStep
 * before looking at InitializedFlags. Both lists record the success flag of each notice in order,
 * which lets one comparison check count, order and outcome.
 */
using RingMerge.Game.Scenarios;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Tests.ServiceClient;

public sealed class KesGmRemoteSettingsReceiptTests : ServiceClientTest
{
    /// <summary>
    /// The ball count tells which source is being served: 12 is the reply, 15 the stored copy, and
    /// 20 the default that some tests pass.
    /// </summary>
    private const string Online = """{"maxBallCountForDefeat":12,"shopEnabled":"true"}""";
    private const string Stored = """{"maxBallCountForDefeat":15}""";

    [Fact]
    public void An_online_document_is_held_and_stored_at_once_and_initialized_one_fixed_step_later()
    {
        var early = 0;
        Settings.DoAfterInitialized(() => early++);

        ReceiveOnline(Online);

        Assert.True(Settings.IsRemoteSettingsReceived);
        Assert.Equal(12, Settings.GetInt("maxBallCountForDefeat"));
        Assert.Equal(Online, Store.GetString("settings"));
        Assert.Equal([true], Received);
        // Receipt has already been announced, but this frame alone does not bring the initialized
        // notice; the further 0.02 seconds below do.
        Host.Step();
        Assert.False(Settings.IsInitialized);
        Assert.Equal(0, early);

        Host.Step(0.02f);

        Assert.True(Settings.IsInitialized);
        Assert.Equal([true], InitializedFlags);
        Assert.Equal(1, early);
        var late = 0;
        // Once initialized, a new waiter runs inside the call itself, without another step.
        Settings.DoAfterInitialized(() => late++);
        Assert.Equal(1, late);
        // A further second shows that the deferred notice fires once and does not repeat.
        Host.StepSeconds(1f);
        Assert.Equal([true], InitializedFlags);
        Assert.Equal(1, early);
        Assert.Empty(Lines);
    }

    /// <summary>
    /// An online document is final for the game: neither a failure status nor a second reply
    /// changes the values, the stored text or the notices.
    /// </summary>
    [Fact]
    public void After_an_online_document_the_service_notices_are_no_longer_heard()
    {
        ReceiveOnline(Online);
        PassOneFixedStep();

        KesGm.Status = InitializationStatus.Failed;
        ReceiveOnline(Stored);
        PassOneFixedStep();

        Assert.Equal(12, Settings.GetInt("maxBallCountForDefeat"));
        Assert.Equal(Online, Store.GetString("settings"));
        Assert.Equal([true], Received);
        Assert.Equal([true], InitializedFlags);
    }

    /// <summary>
    /// With the time scale at 0 a whole second of stepping brings nothing, so a paused game holds
    /// back the initialized notice until time runs again.
    /// </summary>
    [Fact]
    public void The_deferred_step_counts_scaled_game_time()
    {
        Host.Time.TimeScale = 0f;
        ReceiveOnline(Online);

        Host.StepSeconds(1f);
        Assert.False(Settings.IsInitialized);

        Host.Time.TimeScale = 1f;
        PassOneFixedStep();
        Assert.True(Settings.IsInitialized);
    }

    /// <summary>
    /// Waiters must run even when there is nothing to serve; otherwise game code waiting for
    /// settings would hang offline. Failure shows only in the false flag, and nothing is written to
    /// the store.
    /// </summary>
    [Theory]
    [InlineData(InitializationStatus.WaitingToConnectInternet)]
    [InlineData(InitializationStatus.Failed)]
    public void Offline_without_a_stored_copy_initializes_unsuccessfully_and_waiters_run(InitializationStatus status)
    {
        var ran = 0;
        Settings.DoAfterInitialized(() => ran++);

        KesGm.Status = InitializationStatus.Initializing;
        // Initializing is not an outcome yet, so it must not trigger the offline path.
        Assert.Empty(Received);
        KesGm.Status = status;

        Assert.False(Settings.IsRemoteSettingsReceived);
        Assert.Equal([false], Received);
        PassOneFixedStep();
        Assert.True(Settings.IsInitialized);
        Assert.Equal([false], InitializedFlags);
        Assert.Equal(1, ran);
        Assert.False(Store.HasKey("settings"));
        Assert.Empty(Lines);
    }

    [Fact]
    public void Offline_with_a_stored_copy_serves_it_and_a_later_reply_replaces_it_with_both_notices_again()
    {
        Store.SetString("settings", Stored);

        KesGm.Status = InitializationStatus.WaitingToConnectInternet;
        PassOneFixedStep();
        // A retry that fails again must not serve the stored copy a second time, so each list
        // still holds a single true below.
        KesGm.Status = InitializationStatus.Initializing;
        KesGm.Status = InitializationStatus.Failed;
        PassOneFixedStep();

        Assert.Equal(15, Settings.GetInt("maxBallCountForDefeat"));
        Assert.Equal([true], Received);
        Assert.Equal([true], InitializedFlags);

        // Unlike a repeated offline status, a real reply after an offline start is still taken and
        // raises both notices again.
        ReceiveOnline(Online);
        PassOneFixedStep();

        Assert.Equal(12, Settings.GetInt("maxBallCountForDefeat"));
        Assert.Equal(Online, Store.GetString("settings"));
        Assert.Equal([true, true], Received);
        Assert.Equal([true, true], InitializedFlags);
    }

    [Fact]
    public void An_offline_start_by_the_game_itself_runs_once_and_a_later_reply_still_updates_everything()
    {
        var maxBalls = new RemoteInt("maxBallCountForDefeat", 20);
        var shop = new RemoteBool("shopEnabled", false);

        // Of these three offline triggers only the first has an effect, whether the later ones
        // come from the game or from the service status.
        Settings.InitializeInOfflineMode();
        KesGm.Status = InitializationStatus.WaitingToConnectInternet;
        Settings.InitializeInOfflineMode();
        PassOneFixedStep();

        Assert.Equal([false], Received);
        Assert.Equal([false], InitializedFlags);
        Assert.Equal(20, (int)maxBalls);

        ReceiveOnline(Online);
        PassOneFixedStep();

        // Variables made before the reply pick up the new document by themselves. The shop flag
        // arrives as the text "true" and still reads as a bool.
        Assert.Equal(12, (int)maxBalls);
        Assert.True(shop);
        Assert.Equal([false, true], Received);
        Assert.Equal([false, true], InitializedFlags);
        Assert.Empty(Lines);
    }

    /// <summary>
    /// Each receipt restarts the wait. After the second one only 0.015 seconds pass, less than the
    /// 0.02 step, although the first is by then at least 0.025 seconds old. One notice comes in the
    /// end, carrying the outcome of the later receipt.
    /// </summary>
    [Fact]
    public void A_second_receipt_within_the_step_gives_one_initialized_a_full_step_after_it()
    {
        Settings.InitializeInOfflineMode();
        Host.Step();
        Host.Step(0.01f);

        ReceiveOnline(Online);
        Host.Step(0.015f);
        Assert.Empty(InitializedFlags);

        PassOneFixedStep();
        Host.StepSeconds(0.5f);

        Assert.Equal([false, true], Received);
        Assert.Equal([true], InitializedFlags);
        Assert.Empty(Lines);
    }

    /// <summary>
    /// Some of these are broken JSON and others are valid JSON whose root is not an object, such as
    /// a list, a number, null or a quoted "{}". They must be treated alike.
    /// </summary>
    public static TheoryData<string> UnreadableDocuments() => new() { "garbage", "[1,2]", "5", "", "\"{}\"", "null", "{\"a\":" };

    /// <summary>
    /// The document has to be parsed before it is stored, or a bad reply would overwrite the last
    /// good copy. The flags are true because the stored copy was served, even though the reply
    /// itself was reported as an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableDocuments))]
    public void An_unreadable_reply_keeps_a_good_stored_copy_and_serves_it(string document)
    {
        Store.SetString("settings", Stored);

        ReceiveOnline(document);
        PassOneFixedStep();

        Assert.Equal(Stored, Store.GetString("settings"));
        Assert.Equal(15, Settings.GetInt("maxBallCountForDefeat"));
        Assert.Equal([true], Received);
        Assert.Equal([true], InitializedFlags);
        var error = Assert.Single(Errors);
        Assert.StartsWith("[KesRemoteSettingsProvider] : Server returned RemoteSettings that can NOT be read as a JSON object: ", error);
    }

    [Fact]
    public void An_unreadable_reply_without_a_stored_copy_is_no_success_and_stores_nothing()
    {
        var maxBalls = new RemoteInt("maxBallCountForDefeat", 20);

        ReceiveOnline("[1,2]");
        PassOneFixedStep();

        Assert.False(Store.HasKey("settings"));
        Assert.False(Settings.IsRemoteSettingsReceived);
        Assert.Equal([false], Received);
        Assert.Equal([false], InitializedFlags);
        Assert.Equal(20, (int)maxBalls);
        Assert.Single(Errors);
    }

    /// <summary>
    /// The stored copy is already being served when the bad reply comes, so the reply adds one
    /// error line but no second pair of notices.
    /// </summary>
    [Fact]
    public void An_unreadable_reply_after_an_offline_start_keeps_what_that_start_served()
    {
        Store.SetString("settings", Stored);
        Settings.InitializeInOfflineMode();
        PassOneFixedStep();

        ReceiveOnline("garbage");
        PassOneFixedStep();

        Assert.Equal(15, Settings.GetInt("maxBallCountForDefeat"));
        Assert.Equal(Stored, Store.GetString("settings"));
        Assert.Equal([true], Received);
        Assert.Equal([true], InitializedFlags);
        Assert.Single(Errors);
    }

    /// <summary>
    /// The stored text is present but cannot be parsed, so the result is the same as having no
    /// copy, plus one error that quotes the text.
    /// </summary>
    [Fact]
    public void An_unreadable_stored_copy_is_no_success_and_is_reported()
    {
        Store.SetString("settings", "{broken");

        Settings.InitializeInOfflineMode();
        PassOneFixedStep();

        Assert.False(Settings.IsRemoteSettingsReceived);
        Assert.Equal([false], InitializedFlags);
        Assert.Equal(
            [(LogSeverity.Error, "[KesRemoteSettingsProvider] : Stored RemoteSettings can NOT be read as a JSON object; defaults are used: {broken")],
            Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_without_settings_falls_back_to_the_stored_copy_so_waiters_are_not_stranded(bool nullMember)
    {
        Store.SetString("settings", Stored);
        var ran = 0;
        Settings.DoAfterInitialized(() => ran++);
        var parameters = new Dictionary<string, object?> { ["playerId"] = 7L };
        // A missing member and a null one take the same path, and neither is logged as an error.
        if (nullMember) parameters["settings"] = null;

        KesGm.RaiseInitialized(parameters, null);
        PassOneFixedStep();

        Assert.Equal(1, ran);
        Assert.Equal([true], InitializedFlags);
        Assert.Equal(15, Settings.GetInt("maxBallCountForDefeat"));
        Assert.Equal(Stored, Store.GetString("settings"));
        Assert.Empty(Lines);
    }

    /// <summary>
    /// The offline start has already given its outcome, so a reply with nothing new in it must not
    /// announce it again.
    /// </summary>
    [Fact]
    public void A_reply_without_settings_after_an_offline_start_raises_nothing_new()
    {
        Settings.InitializeInOfflineMode();
        PassOneFixedStep();

        KesGm.RaiseInitialized(new Dictionary<string, object?> { ["playerId"] = 7L }, null);
        PassOneFixedStep();

        Assert.Equal([false], Received);
        Assert.Equal([false], InitializedFlags);
    }

    /// <summary>
    /// An object is turned into JSON text for the store, so a later offline start can read it like
    /// a document that came as text.
    /// </summary>
    [Fact]
    public void A_document_sent_as_an_object_instead_of_text_serves_and_is_stored_as_JSON()
    {
        var document = new Dictionary<string, object?> { ["maxBallCountForDefeat"] = 9L };

        KesGm.RaiseInitialized(new Dictionary<string, object?> { ["settings"] = document }, null);

        Assert.Equal(9, Settings.GetInt("maxBallCountForDefeat"));
        Assert.Equal("""{"maxBallCountForDefeat":9}""", Store.GetString("settings"));
    }

    /// <summary>
    /// No host is given to this context, so there is no step to wait for and the notice comes
    /// inside the call. The listener therefore has to be added first.
    /// </summary>
    [Fact]
    public void Without_a_frame_loop_initialized_comes_at_once()
    {
        StandInContext.Create(store: Store);
        var flags = new List<bool>();
        Settings.Initialized += flags.Add;

        Settings.InitializeInOfflineMode();

        Assert.True(Settings.IsInitialized);
        Assert.Equal([false], flags);
    }

    /// <summary>
    /// The settings object belongs to the current game context. Passing the same host and store to
    /// a new context still gives fresh settings and a status of NotStarted.
    /// </summary>
    [Fact]
    public void The_store_is_made_once_per_game_and_a_new_game_has_its_own()
    {
        var first = KesGm.RemoteSettings;
        Assert.Same(first, KesGm.RemoteSettings);
        KesGm.Status = InitializationStatus.WaitingToConnectInternet;

        StandInContext.Create(Host, Store);

        Assert.NotSame(first, KesGm.RemoteSettings);
        Assert.Equal(InitializationStatus.NotStarted, KesGm.Status);
        Assert.False(KesGm.RemoteSettings.IsRemoteSettingsReceived);
    }
}
