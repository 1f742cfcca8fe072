namespace RingMerge.Game.Navigation;

/// <summary>The managers <see cref="Nav"/> reaches, the back key's memory and the tab notice.</summary>
internal sealed class NavigationState
{
    public PanelManager? Panel;
    public PopupManager? Popup;
    public OverlayManager? Overlay;
    // Real time of the host rather than the wall clock: it never jumps when the device's clock is set.
    public double LastQuitRequested = double.NegativeInfinity;

    public Action? TabChanged;
}
