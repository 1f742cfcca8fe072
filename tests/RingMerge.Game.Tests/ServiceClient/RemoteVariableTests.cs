/*
 * Tests how typed remote variables follow the settings document. Typically a test makes variables
 * with a key and a default, delivers a document through ReceiveOnline or through a stored copy
 * read by InitializeInOfflineMode, then checks the value, the IsUpdated flag and the log lines the
 * base class captured. The order of these steps matters: a variable made before a receipt changes
 * when the document arrives, while one made later looks its key up in the document already held.
 */
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Tests.ServiceClient;

public sealed class RemoteVariableTests : ServiceClientTest
{
    /// <summary>
    /// The number and the bool are sent as texts, so they pass only if the variables convert them.
    /// The last two members are present but hold nothing an int can be read from.
    /// </summary>
    private const string Document = """
        {"maxBallCountForDefeat":12,"interstitialAfterMergeCooldown":"42.5","shopEnabled":"TRUE","hardLevels":"1,2",
         "unreadableInt":"x","nullInt":null}
        """;

    [Fact]
    public void Variables_made_before_a_receipt_hold_their_defaults_and_then_take_the_remote_values()
    {
        // The defaults differ from the document's values, so a variable that missed the receipt
        // would show, for example 20 instead of 12.
        var maxBalls = new RemoteInt("maxBallCountForDefeat", 20);
        var cooldown = new RemoteFloat("interstitialAfterMergeCooldown", 100f);
        var shop = new RemoteBool("shopEnabled", false);
        var hardLevels = new RemoteString("hardLevels", "7,8");
        var updates = 0;
        maxBalls.ValueUpdated += () => updates++;

        Assert.Equal(20, (int)maxBalls);
        Assert.Equal(100f, (float)cooldown);
        Assert.False(shop);
        Assert.Equal("7,8", (string)hardLevels);
        Assert.False(maxBalls.IsUpdated);

        ReceiveOnline(Document);

        Assert.Equal(12, (int)maxBalls);
        Assert.Equal(42.5f, (float)cooldown);
        Assert.True(shop);
        Assert.Equal("1,2", (string)hardLevels);
        Assert.True(maxBalls.IsUpdated && cooldown.IsUpdated && shop.IsUpdated && hardLevels.IsUpdated);
        // One receipt raises the event once, and the default stays readable beside the new value.
        Assert.Equal(1, updates);
        Assert.Equal(20, maxBalls.Default);
        Assert.Equal(20, maxBalls.DefaultValue);
        Assert.Empty(Lines);
    }

    [Fact]
    public void A_variable_made_after_a_receipt_takes_the_remote_value_at_once()
    {
        ReceiveOnline(Document);

        // Nothing is received after this line, so the constructor itself has to fetch the 12.
        var maxBalls = new RemoteInt("maxBallCountForDefeat", 20);

        Assert.Equal(12, (int)maxBalls);
        Assert.True(maxBalls.IsUpdated);
    }

    /// <summary>
    /// Presence of the key decides, not whether its value can be read: "x" and null both count as
    /// an update and replace the default 20 with 0. A key that is absent leaves the variable alone.
    /// </summary>
    [Theory]
    [InlineData("unreadableInt")]
    [InlineData("nullInt")]
    public void A_present_but_unreadable_member_gives_the_types_zero_not_the_default(string key)
    {
        var variable = new RemoteInt(key, 20);

        ReceiveOnline(Document);

        Assert.Equal(0, (int)variable);
        Assert.True(variable.IsUpdated);
    }

    [Fact]
    public void A_key_missing_from_the_document_is_reported_at_each_receipt_and_the_last_value_stays()
    {
        // The stored copy is the first receipt and sets 15. The online document is the second and
        // lacks both keys.
        Store.SetString("settings", """{"maxBallCountForDefeat":15}""");
        var maxBalls = new RemoteInt("maxBallCountForDefeat", 20);
        var updates = 0;
        maxBalls.ValueUpdated += () => updates++;
        Settings.InitializeInOfflineMode();
        var missing = new RemoteInt("missing", 3);

        ReceiveOnline("""{"other":1}""");

        // The value stays at 15 and does not fall back to the default 20. The event count stays at
        // 1 because the second receipt brought no value for this key.
        Assert.Equal(15, (int)maxBalls);
        Assert.Equal(1, updates);
        Assert.Equal(3, (int)missing);
        Assert.False(missing.IsUpdated);
        // Made after the first receipt, the variable reports alone; the second receipt reports its keys in one line.
        Assert.Equal(
        [
            "[RemoteVariable] : Key: 'missing' does not exist in TalRemoteSettings.",
            "[RemoteVariable] : 2 keys do not exist in TalRemoteSettings: 'maxBallCountForDefeat', 'missing'.",
        ], Errors);
    }

    [Fact]
    public void A_document_lacking_many_keys_is_reported_in_one_line_per_receipt()
    {
        var variables = Enumerable.Range(0, 30).Select(i => new RemoteInt($"key{i}", i)).ToList();
        // A second variable on a key that is also missing. The count below stays at 29, key0 to
        // key28, so a key is counted once however many variables use it.
        var twin = new RemoteInt("key0", 0);

        Store.SetString("settings", """{"key29":1}""");
        Settings.InitializeInOfflineMode();
        // key3 was already named in the line for this receipt, so making another variable on it
        // adds no line of its own.
        var madeLater = new RemoteInt("key3", 3);
        var summary = Assert.Single(Errors);
        ReceiveOnline("""{"other":1}""");

        Assert.StartsWith("[RemoteVariable] : 29 keys do not exist in TalRemoteSettings: 'key0', 'key1', ", summary);
        Assert.Contains("'key28'.", summary);
        Assert.DoesNotContain("key29", summary);
        Assert.Equal(2, Errors.Count());
        Assert.StartsWith("[RemoteVariable] : 30 keys do not exist in TalRemoteSettings: ", Errors.Last());
        // key29 keeps the 1 from the stored copy, although the second document lacks it and its
        // default was 29.
        Assert.Equal(1, (int)variables[29]);
        Assert.Equal(3, (int)madeLater);
        // Keeps the twin reachable up to here, so the counts above are taken with two live
        // variables on key0.
        GC.KeepAlive(twin);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void A_variable_without_a_key_never_changes_and_never_logs(string? key)
    {
        var variable = new RemoteInt(key, 4);

        ReceiveOnline("""{"":5}""");
        // A direct request has to leave the variable as untouched as a receipt does, with no line
        // about a missing key.
        variable.TryUpdateValue(true);

        Assert.Equal(4, (int)variable);
        Assert.False(variable.IsUpdated);
        Assert.Equal("", variable.RemoteKey);
        Assert.Empty(Lines);
    }

    [Fact]
    public void A_released_variable_keeps_its_value_through_later_receipts()
    {
        Store.SetString("settings", """{"maxBallCountForDefeat":15}""");
        var released = new RemoteInt("maxBallCountForDefeat", 20);
        var kept = new RemoteInt("maxBallCountForDefeat", 20);
        Settings.InitializeInOfflineMode();

        released.Dispose();
        // Releasing twice must do no harm. The other variable on the same key still takes the 12,
        // so a release detaches one variable and not its key.
        released.Dispose();
        ReceiveOnline(Document);

        Assert.Equal(15, (int)released);
        Assert.Equal(12, (int)kept);
    }

    [Fact]
    public void Offline_without_a_stored_copy_leaves_every_variable_on_its_default_silently()
    {
        var maxBalls = new RemoteInt("maxBallCountForDefeat", 20);

        KesGm.Status = InitializationStatus.WaitingToConnectInternet;
        // The change of status is handled in a deferred step, so the checks mean something only
        // after that step has run.
        PassOneFixedStep();

        Assert.Equal(20, (int)maxBalls);
        Assert.False(maxBalls.IsUpdated);
        Assert.Empty(Lines);
    }

    /// <summary>
    /// A third is written with seven digits, 0.3333333, and not as the shortest text that reads
    /// back to the same float, 0.33333334.
    /// </summary>
    public static TheoryData<RemoteVariable, string> Texts() => new()
    {
        { new RemoteInt("", -7), "-7" },
        { new RemoteFloat("", 1.5f), "1.5" },
        { new RemoteFloat("", 1f / 3f), "0.3333333" },
        { new RemoteFloat("", 1e10f), "1E+10" },
        { new RemoteFloat("", 100f), "100" },
        { new RemoteBool("", true), "True" },
        { new RemoteBool("", false), "False" },
        { new RemoteString("", "a b"), "a b" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_text_form_of_a_variable_is_its_invariant_value_text(RemoteVariable variable, string expected)
    {
        Assert.Equal(expected, variable.ToString());
        Assert.Equal(expected, variable.ConvertToString());
        Assert.Equal(expected, $"{variable}");
    }
}
