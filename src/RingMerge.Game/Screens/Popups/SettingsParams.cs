using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Profile;

namespace RingMerge.Game.Screens.Popups;

/// <summary>The settings popup's record: the profile controller that saves what is changed, and the privacy link.</summary>
public sealed class SettingsParams : PopupParams
{
    public SettingsParams(ProfileController controller, string privacyUrl)
        : base(ContentTypes.SettingsPopup, NavigationType.Queue, customOpeningAnimation: null, forceShow: false, showBackgroundImage: true)
    {
        Controller = controller;
        PrivacyUrl = privacyUrl;
    }

    public ProfileController Controller { get; }
    public string PrivacyUrl { get; }
}
