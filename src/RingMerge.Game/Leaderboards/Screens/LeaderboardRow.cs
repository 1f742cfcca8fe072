using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>
/// One slot of the recycling list. The list has one row height, so a slot holds both a player row
/// and a zone separator and shows the one its index needs.
/// </summary>
public sealed class LeaderboardRow : Component
{
    public LeaderboardPlayerCellElement? Player { get; set; }
    public LeaderboardZoneCellElement2048? Zone { get; set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    public void ShowPlayer(LeaderboardScrollWrapper wrapper, RowEntry entry)
    {
        Zone?.GameObject.SetActive(false);
        if (Player is not { } player) return;
        player.GameObject.SetActive(true);
        player.SetData(wrapper, entry.Entry, entry.Index);
    }

    public void ShowZone(bool isPromotion)
    {
        Player?.GameObject.SetActive(false);
        if (Zone is not { } zone) return;
        zone.GameObject.SetActive(true);
        zone.SetData(isPromotion);
    }
}

/// <summary>A list index with its entry, handed to a row.</summary>
public readonly record struct RowEntry(Models.LeaderboardEntryModel? Entry, int Index);
