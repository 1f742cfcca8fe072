using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Screens.Panels;

/// <summary>The end of a run: its claim button rebuilds the level and goes back to the main menu.</summary>
public class GameOverPanel : PanelView
{
    private readonly ScientificFloatText _score = new(2);

    private Button? _claimButton;

    public Button? ClaimButton
    {
        get => _claimButton;
        set
        {
            if (_claimButton is not null) _claimButton.Clicked -= ClaimButtonClicked;
            _claimButton = value;
            if (value is not null) value.Clicked += ClaimButtonClicked;
        }
    }

    public Label? ScoreLabel { get; set; }

    public override void Open(PanelParams parameters)
    {
        if (ScoreLabel is not null) ScoreLabel.Text = _score.Beautify(PlayerData.HighScore);
        base.Open(parameters);
    }

    public void ClaimButtonClicked() => GameController.Instance?.ToMainMenu();

    /// <summary>
    /// Back leaves the way the claim button does, through the level rebuild: a plain panel change
    /// would leave the lost run's emptied ring on the main menu, still holding its merge flag.
    /// </summary>
    public override bool HandleBack()
    {
        ClaimButtonClicked();
        return true;
    }
}

public sealed class DefeatPanel : GameOverPanel
{
}

public sealed class VictoryPanel : GameOverPanel
{
}
