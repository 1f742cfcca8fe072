namespace RingMerge.Game.Gameplay;

/// <summary>
/// The game's tunable values with their built-in defaults. (Remote values arrive with the settings
/// store; until then these defaults are what the game plays on.)
/// </summary>
public sealed class GameConfig
{
    public int WinValue { get; set; } = 41;
    public int MaxBallCountForDefeat { get; set; } = 20;
    public bool CameraIn3D { get; set; }
    public int FreeUndoCount { get; set; } = 1;
    public int FreePopOneCount { get; set; } = 1;
    public int FreeRainbowBallCount { get; set; } = 1;
    public string MinLevelRange { get; set; } = Table((19, 1), (10, 2), (11, 3), (10, 4));
    public string MaxLevelRange { get; set; } = "3,3,4,5,6,7,8,9,10,10,10,10," + Table((7, 11), (10, 12), (11, 13), (10, 14));
    public string HardLevels { get; set; } = "7,8,14,15,21,22,28,29";
    public int BallPowerIncreaseInterval { get; set; } = 12;
    public int BallPowerIncreaseAmount { get; set; } = 1;
    public int HardLevelsBpIncreaseAmount { get; set; } = 2;
    public bool InterstitialAfterMergeEnabled { get; set; } = true;
    public float InterstitialAfterMergeCooldown { get; set; } = 100;
    public bool SwipeSliderEnabled { get; set; }
    public bool UseSlideAnimation { get; set; } = true;
    public bool ShopEnabled { get; set; } = true;
    public bool SpecialOfferEnabled { get; set; }
    public int SpecialOfferPeriod { get; set; } = 7;

    private static string Table(params (int Count, int Value)[] runs) =>
        string.Join(",", runs.SelectMany(r => Enumerable.Repeat(r.Value, r.Count)));
}
