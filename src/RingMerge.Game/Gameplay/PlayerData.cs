using System.Text.Json;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;

namespace RingMerge.Game.Gameplay;

/// <summary>The stored ring: its ball numbers in ring order.</summary>
public sealed class BallStates
{
    public List<int> BallNumbers { get; set; } = new();
}

/// <summary>
/// The player's persistent state, each value backed by one key of the store. Cached values are
/// read once and then served from memory; every set writes through at once.
/// </summary>
public static class PlayerData
{
    private static bool? _isTutorial;
    private static int? _playerLevel;
    private static int? _playerSessionLevel;
    private static List<int>? _balls;

    static PlayerData() => GameContext.OnReset(Reset);

    public static event Action<int, int>? PlayerLevelChanged;
    public static event Action? SessionReset;

    private static IKeyValueStore Store => GameContext.Current.Store;

    public static bool IsTutorial
    {
        get => _isTutorial ??= Store.GetInt("IsTutorial", 1) == 1;
        set
        {
            _isTutorial = value;
            Store.SetInt("IsTutorial", value ? 1 : 0);
        }
    }

    public static int PlayerLevel
    {
        get => _playerLevel ??= Store.GetInt("PlayerLevel", 1);
        set
        {
            if (_playerLevel == value) return;
            var old = PlayerLevel;
            _playerLevel = value;
            PlayerLevelChanged?.Invoke(value, value - old);
            Store.SetInt("PlayerLevel", value);
        }
    }

    public static int PlayerSessionLevel
    {
        get => _playerSessionLevel ??= Store.GetInt("PlayerSessionLevel", 1);
        set
        {
            if (_playerSessionLevel == value) return;
            _playerSessionLevel = value;
            Store.SetInt("PlayerSessionLevel", value);
        }
    }

    /// <summary>The ring as last saved; the list object itself is cached.</summary>
    public static List<int> Balls
    {
        get => _balls ??= ReadBalls();
        set
        {
            _balls = value;
            Store.SetString("Balls", JsonSerializer.Serialize(new BallStates { BallNumbers = value }));
        }
    }

    public static int LastThrowingBall
    {
        get => Store.GetInt("LastThrowingBall", 1);
        set => Store.SetInt("LastThrowingBall", value);
    }

    public static EBallType LastThrowingBallType
    {
        get => (EBallType)Store.GetInt("LastThrowingBallType", 0);
        set => Store.SetInt("LastThrowingBallType", (int)value);
    }

    /// <summary>Ends a run: the session values go back to their starts and the stored ring is dropped.</summary>
    public static void ResetSession()
    {
        PlayerSessionLevel = 1;
        Store.DeleteKey("Balls");
        LastThrowingBall = -1;
        LastThrowingBallType = EBallType.Normal;
        SessionReset?.Invoke();
    }

    private static List<int> ReadBalls()
    {
        var text = Store.GetString("Balls", "");
        if (text.Length == 0) return new List<int>();
        try
        {
            return JsonSerializer.Deserialize<BallStates>(text)?.BallNumbers ?? new List<int>();
        }
        catch (JsonException e)
        {
            PlatformLog.Error($"The stored ring cannot be read ({e.Message}); starting a fresh ring.");
            return new List<int>();
        }
    }

    private static void Reset()
    {
        _isTutorial = null;
        _playerLevel = null;
        _playerSessionLevel = null;
        _balls = null;
        PlayerLevelChanged = null;
        SessionReset = null;
    }
}
