using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;

namespace RingMerge.Engine.Ui;

/// <summary>
/// Settings for a whole UI subtree: its alpha multiplies into every graphic below it, and it can
/// make the subtree ignore presses (<see cref="BlocksRaycasts"/> off: they reach what lies
/// beneath) or keep taking presses but do nothing with them (<see cref="Interactable"/> off: a
/// panel that is fading out still shields the game behind it). Groups inside groups combine.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether every group on the way from <paramref name="rect"/> up to the root lets it act.</summary>
    public static bool AllowsInteraction(RectTransform rect)
    {
        for (Transform? t = rect; t is not null; t = t.Parent)
            if (t is RectTransform { Group: { Interactable: false } }) return false;
        return true;
    }

    protected override void OnEnable()
    {
        if (Transform is not RectTransform rect)
        {
            PlatformLog.Error($"CanvasGroup on '{GameObject.Name}' has no effect: its object has no RectTransform.");
            return;
        }
        rect.Group ??= this;
    }

    protected override void OnDisable()
    {
        if (Transform is RectTransform rect && rect.Group == this) rect.Group = null;
    }
}
