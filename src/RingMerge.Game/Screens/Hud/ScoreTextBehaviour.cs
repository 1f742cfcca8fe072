/*
 * Keeps one label in step with the player's score and high score. Change events write the new
 * value directly, while a new level, a game over and the end of data loading go through Refresh.
 * The static events are joined in OnEnable and left in OnDisable, so a disabled component gets no
 * updates from them.
 */
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Screens.Hud;

/// <summary>The score label. Score and high score both write into it, so it shows whichever changed last.</summary>
public sealed class ScoreTextBehaviour : Engine.Core.Component
{
    private readonly ScientificFloatText _text = new(2);

    public Label? HighScoreLabel { get; set; }

    protected override void OnEnable()
    {
        PlayerData.ScoreChanged += Write;
        PlayerData.HighScoreChanged += Write;
        LevelBehaviour.Instantiated += OnLevelCreated;
        BallSortingController.GameOver += Refresh;
    }

    protected override void OnDisable()
    {
        PlayerData.ScoreChanged -= Write;
        PlayerData.HighScoreChanged -= Write;
        LevelBehaviour.Instantiated -= OnLevelCreated;
        BallSortingController.GameOver -= Refresh;
    }

    protected override void Start() => GameController.DoAfterDataLoaded(Refresh);

    public void Refresh()
    {
        // The data-loaded callback is not withdrawn in OnDisable, so it can arrive after this
        // component is destroyed.
        if (IsDestroyed) return;
        Write(PlayerData.Score);
        // Written second, so the high score is what stays visible after a refresh.
        Write(PlayerData.HighScore);
    }

    private void OnLevelCreated(LevelBehaviour level) => Refresh();

    private void Write(ScientificFloat value)
    {
        if (HighScoreLabel is not null) HighScoreLabel.Text = _text.Beautify(value);
    }
}
