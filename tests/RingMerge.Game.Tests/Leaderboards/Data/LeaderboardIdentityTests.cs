/*
 * Checks where the player's leaderboard name, icon, region and board ids come from and which of
 * them outlive a launch. Launch makes a new game context current over a given store, so calling it
 * twice with one store acts as a restart: stored values come back and what lived in memory is
 * gone. The last test pins the default settings.
 */
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards;
using RingMerge.Game.Leaderboards.Identity;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Scenarios;
using RingMerge.Game.ServiceClient;
using RingMerge.Naming;

namespace RingMerge.Game.Tests.Leaderboards.Data;

public class LeaderboardIdentityTests
{
    private static LeaderboardData Launch(InMemoryKeyValueStore store, long playerId)
    {
        var context = StandInContext.Create(store: store).MakeCurrent();
        // Set before the instance is handed out, since the name and icon defaults are computed
        // from this id.
        context.ServiceClient.PlayerId = playerId;
        return LeaderboardData.Instance;
    }

    [Fact]
    public void With_nothing_stored_the_name_and_icon_are_those_of_the_player_id_on_every_read_and_launch()
    {
        var store = new InMemoryKeyValueStore();
        var first = Launch(store, 123456789);
        var name = NameGenerator.GenerateName(17, 123456789);
        var icon = PlayerIconContainer.GetRandomIcon(123456789, PlayerIconContainer.IconCount);

        Assert.Equal((name, icon), (first.PlayerName, first.ProfilePicture));
        Assert.Equal((name, icon), (first.PlayerName, first.ProfilePicture));
        Assert.Equal("NaN", first.Region);

        var again = Launch(store, 123456789);
        Assert.Equal((name, icon), (again.PlayerName, again.ProfilePicture));
        // Defaults are computed on reading and not saved; a saved one would stay behind when the
        // id changes.
        Assert.False(store.HasKey("leaderboard_playerName"));
        Assert.False(store.HasKey("leaderboard_profilePicture"));
    }

    [Fact]
    public void The_id_arriving_after_a_read_changes_the_default_name()
    {
        var data = Launch(new InMemoryKeyValueStore(), 0);
        // Reading before the id arrives would expose a name that is cached on first use.
        _ = data.PlayerName;

        GameContext.Current.ServiceClient.PlayerId = 123456789;

        Assert.Equal(NameGenerator.GenerateName(17, 123456789), data.PlayerName);
    }

    [Fact]
    public void A_saved_profile_is_kept_and_an_empty_name_does_not_replace_it()
    {
        var store = new InMemoryKeyValueStore();
        var data = Launch(store, 5);
        data.PlayerName = "Ann";
        // The empty name is ignored, so Ann is what the next launch finds.
        data.PlayerName = "";
        data.ProfilePicture = 3;
        data.Region = "TR";

        var later = Launch(store, 5);
        Assert.Equal(("Ann", 3, "TR"), (later.PlayerName, later.ProfilePicture, later.Region));
        Assert.Equal("""{"playerName":"Ann","playerLevel":0,"region":"TR","profilePicture":3}""", later.SerializedPlayerProfile);
    }

    [Fact]
    public void The_profile_shows_the_regional_board_region_while_the_controller_has_one()
    {
        var data = Launch(new InMemoryKeyValueStore(), 42);
        data.Region = "TR";
        string? boardRegion = null;
        // The callback is consulted for each profile: null falls back to the stored TR, and DE
        // wins as soon as it is returned.
        data.RegionalBoardRegion = () => boardRegion;

        Assert.Equal("TR", data.ProfileQX.Region);
        boardRegion = "DE";
        var profile = data.ProfileQX;
        Assert.Equal((42L, "DE", 0u, 0u), (profile.PlayerId, profile.Region, profile.Rank, profile.Score));
        // IsPlayer goes by the id: 42 is the current player, 43 is not.
        Assert.True(profile.IsPlayer);
        Assert.False(new LeaderboardProfile { PlayerId = 43 }.IsPlayer);
    }

    [Fact]
    public void The_board_ids_live_in_memory_only()
    {
        var store = new InMemoryKeyValueStore();
        Launch(store, 1).LeagueIds[(int)LeaderboardMode.League] = 77;

        Assert.Equal(77, LeaderboardData.Instance.LeagueIds[(int)LeaderboardMode.League]);
        // A new launch on the same store starts without ids, unlike the name and region, which
        // come back.
        Assert.Empty(Launch(store, 1).LeagueIds);
    }

    [Fact]
    public void The_designer_settings_carry_the_six_leaderboard_keys_with_their_defaults()
    {
        var defaults = GameConfig.DefaultSettings();

        Assert.Equal(true, defaults["leaderboardEnabled"]);
        // The controller tests step 61 s to get past a one-minute span, so check their waits when
        // these durations change.
        Assert.Equal(60f, defaults["expiredLeaderboardRefreshInterval"]);
        Assert.Equal(60f, defaults["leaderboardDataExpireDuration"]);
        Assert.Equal(5f, defaults["leaderboardDataReceiveTimeout"]);
        Assert.Equal(60f, defaults["leaderboardProgressShowCooldown"]);
        Assert.Equal(true, defaults["leaderboardProgressPopupEnabled"]);
    }
}
