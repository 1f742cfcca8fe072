using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;

namespace RingMerge.Engine.Ui;

/// <summary>
/// Cuts the drawing of the object's children to its rectangle (as drawn, scales applied), and
/// presses outside it no longer reach them: the viewport of a scrolling list.
/// </summary>
public sealed class RectMask : Component
{
    protected override void OnEnable()
    {
        if (Transform is not RectTransform rect)
        {
            PlatformLog.Error($"RectMask on '{GameObject.Name}' clips nothing: its object has no RectTransform.");
            return;
        }
        rect.Mask ??= this;
    }

    protected override void OnDisable()
    {
        if (Transform is RectTransform rect && rect.Mask == this) rect.Mask = null;
    }
}
