using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Navigation;

/// <summary>
/// Builds the screen managers, each on a canvas of its own (panels below popups below overlays),
/// with the popup dimmer, the input blocker and the crossfade cover, and hands them to the
/// navigation. Screens are then defined on the managers by content type.
/// </summary>
public static class NavigationTemplate
{
    public const int PanelSortingOrder = 100;
    public const int PopupSortingOrder = 200;
    public const int OverlaySortingOrder = 300;

    public static TalNavigation Create(Scene scene, SceneNavigation sceneNavigation)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(sceneNavigation);
        var navigation = scene.Create("Navigation").AddComponent<TalNavigation>();

        var panelCanvas = scene.CreateCanvas("PanelCanvas", PanelSortingOrder);
        // The cover lies over every panel, so it has a canvas of its own just above theirs.
        var coverCanvas = scene.CreateCanvas("PanelCoverCanvas", PanelSortingOrder + 1);
        var cover = FullScreenImage(scene, "FadeInOutBackgroundImage", coverCanvas.Transform, Color.Black);
        navigation.PanelManager = panelCanvas.GameObject.AddComponent<PanelManager>(m =>
        {
            m.ContentRoot = panelCanvas.Transform;
            m.FadeInOutBackgroundImage = cover;
            // The game has one set of screens; naming it keeps every lookup from reporting an empty name.
            m.SelectedVariation = ContentManagerBase.DefaultVariation;
        });

        var popupCanvas = scene.CreateCanvas("PopupCanvas", PopupSortingOrder);
        var dimmer = FullScreenImage(scene, "PopupBackgroundImage", popupCanvas.Transform, new Color(0f, 0f, 0f, 0.6f));
        var blockerCanvas = scene.CreateCanvas("PopupRaycastBlockerCanvas", PopupSortingOrder + 1);
        var blocker = FullScreenImage(scene, "PopupRaycastBlocker", blockerCanvas.Transform, Color.Clear);
        navigation.PopupManager = popupCanvas.GameObject.AddComponent<PopupManager>(m =>
        {
            m.ContentRoot = popupCanvas.Transform;
            m.SelectedVariation = ContentManagerBase.DefaultVariation;
            m.BackgroundImage = dimmer;
            m.PopupRaycastBlocker = blocker.GameObject;
        });

        var overlayCanvas = scene.CreateCanvas("OverlayCanvas", OverlaySortingOrder);
        var overlayDimmer = FullScreenImage(scene, "OverlayBackgroundImage", overlayCanvas.Transform, new Color(0f, 0f, 0f, 0.6f));
        navigation.OverlayManager = overlayCanvas.GameObject.AddComponent<OverlayManager>(m =>
        {
            m.ContentRoot = overlayCanvas.Transform;
            m.SelectedVariation = ContentManagerBase.DefaultVariation;
            m.BackgroundImage = overlayDimmer;
        });
        sceneNavigation.Attach(navigation.PanelManager, navigation.PopupManager, navigation.OverlayManager);
        return navigation;
    }

    private static Image FullScreenImage(Scene scene, string name, Transform parent, Color color)
    {
        var image = scene.CreateUi<Image>(name, parent, i => i.Color = color);
        image.GameObject.GetRectTransform().Stretch();
        image.GameObject.SetActive(false);
        return image;
    }
}
