/*
 * Ties popup content types to factory callbacks that keep hold of the scene, so Register itself
 * builds no popup.
 */
using RingMerge.Engine.Core;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Screens.Popups;

/// <summary>The small dialogs of the game, each built the first time it is needed.</summary>
public static class PopupTemplates
{
    public static void Register(Scene scene, TalNavigation navigation)
    {
        // PopupManager must already be set when this runs, because the ! only silences the
        // compiler and checks nothing.
        var popups = navigation.PopupManager!;
        popups.AddTemplate(ContentTypes.LevelUpPopup, parent => LevelUpPopup.Create(scene, parent));
        popups.AddTemplate(ContentTypes.MultiplyPopup, parent => MultiplyPopup.Create(scene, parent));
        popups.AddTemplate(ContentTypes.SettingsPopup, parent => SettingsPopup.Create(scene, parent));
        popups.AddTemplate(ContentTypes.InformationPopup, parent => InformationPopup.Create(scene, parent));
    }
}
