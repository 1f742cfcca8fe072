using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Ads.Triggers;

/// <summary>
/// A clear full-screen layer just under the overlays: while it is on, a press reaches nothing
/// below it, so a second press cannot start another attempt while one runs.
/// </summary>
public sealed class ScreenBlocker : Component
{
    public bool IsOn => GameObject.ActiveSelf;

    /// <summary>Builds it on a canvas of its own at <paramref name="sortingOrder"/>, off.</summary>
    public static ScreenBlocker Create(Scene scene, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = scene.CreateCanvas("ScreenBlockerCanvas", sortingOrder);
        var image = scene.CreateUi<Image>("ScreenBlocker", canvas.Transform, i => i.Color = Color.Clear);
        image.GameObject.GetRectTransform().Stretch();
        var blocker = image.GameObject.AddComponent<ScreenBlocker>();
        image.GameObject.SetActive(false);
        return blocker;
    }

    public void Toggle(bool on) => GameObject.SetActive(on);
}
