namespace RingMerge.Game.Navigation;

/// <summary>The navigation widgets' notices, behind their static surfaces.</summary>
internal sealed class NavigationNotices
{
    public Action? TabChanged;
}
