using System.Collections;
using System.Globalization;
using RingMerge.Engine.Routines;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.Multipliers;

namespace RingMerge.Game.Screens.Hud;

/// <summary>"LVL n" on the level bar (centre) or beside it (side, while a multiplier badge takes the centre).</summary>
public sealed class LevelTextBehaviour : Engine.Core.Component
{
    private int _shown = -1;
    private string _text = "";

    public Label? CenterLabel { get; set; }
    public Label? SideLabel { get; set; }
    public int ShownLevel => _shown;

    protected override void Start()
    {
        LevelBarBehaviour.LevelBarFilled += Show;
        BallSortingController.GameOver += ShowPlayerLevel;
        MultiplierController.OnMultiplierStarted += ShowSide;
        MultiplierController.OnMultiplierEnded += ShowCentre;
        GameController.DoAfterDataLoaded(() => StartRoutine(AfterOneFixedStep()));
    }

    protected override void OnDestroy()
    {
        LevelBarBehaviour.LevelBarFilled -= Show;
        BallSortingController.GameOver -= ShowPlayerLevel;
        MultiplierController.OnMultiplierStarted -= ShowSide;
        MultiplierController.OnMultiplierEnded -= ShowCentre;
    }

    // While a multiplier runs its badge takes the centre.
    private void ShowSide() => ShowCentre(false);
    private void ShowCentre() => ShowCentre(true);

    // A defeat cuts the bar's level-up steps short: the label catches up at once.
    private void ShowPlayerLevel() => Show(PlayerData.PlayerLevel);

    private IEnumerator AfterOneFixedStep()
    {
        yield return WaitForFixedUpdate.Instance;
        Show(PlayerData.PlayerLevel);
        ShowCentre(MultiplierController.Instance is not { IsTimerActive: true });
    }

    public void ShowCentre(bool centre)
    {
        CenterLabel?.GameObject.SetActive(centre);
        SideLabel?.GameObject.SetActive(!centre);
    }

    public void Show(int level)
    {
        if (level != _shown)
        {
            _shown = level;
            _text = "LVL " + level.ToString(CultureInfo.InvariantCulture);
        }
        if (CenterLabel is not null) CenterLabel.Text = _text;
        if (SideLabel is not null) SideLabel.Text = _text;
    }
}
