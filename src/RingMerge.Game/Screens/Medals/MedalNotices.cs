namespace RingMerge.Game.Screens.Medals;

/// <summary>One game's medal notice, behind the controller's static event.</summary>
public sealed class MedalNotices
{
    public Action? RankChanged;
}
