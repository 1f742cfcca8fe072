/*
 * Shows one leaderboard entry as a card. Open copies the entry from its parameters into whichever
 * widgets are set, picks text sizes by magnitude, then reports itself opened in the same call, and
 * Close finishes just as directly. The widgets must be assigned before Open, since an unset one is
 * skipped and not filled later.
 */
using System.Globalization;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Leaderboards.Navigation;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>A tapped row's player: name, score in full and rank.</summary>
public sealed class LeaderboardProfileInfoOverlay : OverlayView
{
    public const float TextFontSize = 25f;
    public const float SmallTextFontSize = 20f;

    public Label? NameText { get; set; }
    public Label? ScoreText { get; set; }
    public Label? RankText { get; set; }
    public BadgeView? Picture { get; set; }
    public BadgeView? Flag { get; set; }
    public GameObject? ButtonContainer { get; set; }

    public float ScoreDesignFontSize { get; private set; } = TextFontSize;
    public float RankDesignFontSize { get; private set; } = TextFontSize;

    public override bool AllowsBack => true;

    public override void Open(OverlayParams parameters)
    {
        if (parameters is LeaderboardProfileInfoOverlayParams { Data: var entry })
        {
            if (NameText is { } name) name.Text = entry.PlayerName;
            // 9,999,999 keeps size 25 and 10,000,000 drops to 20. The rank below switches at
            // 1,000,000.
            ScoreDesignFontSize = entry.PlayerScore >= 10_000_000f ? SmallTextFontSize : TextFontSize;
            RankDesignFontSize = entry.PlayerRank < 1_000_000 ? TextFontSize : SmallTextFontSize;
            if (ScoreText is { } score)
            {
                score.Text = ((double)entry.PlayerScore).ToString("N0", CultureInfo.InvariantCulture);
                score.FontSize = LeaderboardLook.ToReference(ScoreDesignFontSize);
            }
            if (RankText is { } rank)
            {
                rank.Text = entry.PlayerRank.ToString(CultureInfo.InvariantCulture) + ".";
                rank.FontSize = LeaderboardLook.ToReference(RankDesignFontSize);
            }
            // Only the QX entry supplies images. For another kind qx is null, which clears the
            // images left by the previous player.
            var qx = entry as Models.LeaderboardEntryModelQX;
            if (Picture is { } picture) picture.Image = qx?.ProfilePicture;
            if (Flag is { } flag) flag.Image = qx?.FlagSprite;
        }
        base.Open(parameters);
        OnOpened();
    }

    // Open and closed at once, as the game's other notices are, so a row tapped right after works.
    public override void Close()
    {
        base.Close();
        OnClosed();
    }

    public override void CloseButtonClicked()
    {
        // Closing goes through the overlay manager, and only while this view is its active one, so
        // a late tap cannot close a different overlay.
        if (Nav.Overlay is { } overlays && overlays.ActiveView == this) overlays.Close();
    }

    public override void SetCloseButtonVisibility(bool visible)
    {
        base.SetCloseButtonVisibility(visible);
        ButtonContainer?.SetActive(visible);
    }
}
