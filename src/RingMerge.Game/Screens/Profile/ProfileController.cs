using RingMerge.Engine.Core;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Popups;

namespace RingMerge.Game.Screens.Profile;

/// <summary>
/// Opens the settings popup and stores the profile the player edits there: the name shown on the
/// boards and the picture chosen from the player icons.
/// </summary>
public sealed class ProfileController : Component
{
    /// <summary>No privacy page is set for this build: the popup then shows no privacy link.</summary>
    public const string DefaultPolicyUrl = "";

    private SettingsParams? _params;
    private string _policyUrl = DefaultPolicyUrl;

    /// <summary>The privacy-policy page; a setting of the build, empty when it has none.</summary>
    public string PolicyUrl
    {
        get => _policyUrl;
        set
        {
            _policyUrl = value ?? DefaultPolicyUrl;
            // The next opening carries the new link.
            if (_params is not null && _params.PrivacyUrl != _policyUrl) _params = null;
        }
    }

    /// <summary>The popup record, made once the player data has loaded.</summary>
    public SettingsParams? Params => _params;

    /// <summary>Vibration was switched in the settings: the new value.</summary>
    public static event Action<bool>? VibrationChanged
    {
        add => Notices.VibrationChanged += value;
        remove => Notices.VibrationChanged -= value;
    }

    private static ProfileNotices Notices => Singleton<ProfileNotices>.Instance;

    protected override void Start() => GameController.DoAfterDataLoaded(BuildParams);

    public void OpenSettingsPopup()
    {
        BuildParams();
        Nav.RegisterPopup(ContentTypes.SettingsPopup, stackOrder: false, _params);
    }

    /// <summary>Stores a name that is not empty once cleaned (an empty one keeps the stored name) and the picture.</summary>
    public void SaveProfileInformation(string username, int pictureIndex) => SaveProfileInformation(username, (int?)pictureIndex);

    /// <summary>As above; without a picture index the stored picture stays as it is.</summary>
    public void SaveProfileInformation(string? username, int? pictureIndex)
    {
        var name = ProfileName.Clean(username);
        var data = LeaderboardData.Instance;
        if (name.Length > 0 && name != data.PlayerName) data.PlayerName = name;
        if (pictureIndex is { } picture) data.ProfilePicture = picture;
    }

    /// <summary>Switches vibration and tells whoever shows it.</summary>
    public static bool ToggleVibration()
    {
        var player = PlayerData.Instance;
        player.Vibration = !player.Vibration;
        Notices.VibrationChanged?.Invoke(player.Vibration);
        return player.Vibration;
    }

    private void BuildParams()
    {
        if (IsDestroyed) return;
        _params ??= new SettingsParams(this, PolicyUrl);
    }
}
