using System.Text.Json;
using RingMerge.Engine.Storage;
using RingMerge.Game.Foundation;
using RingMerge.Game.Screens;

namespace RingMerge.Game.Gameplay;

/// <summary>The stored ring: its ball numbers in ring order.</summary>
public sealed class BallStates
{
    public List<int> BallNumbers { get; set; } = new();
}

/// <summary>The player's profile as the game keeps it.</summary>
public sealed class ProfileData
{
    public ProfileData()
    {
    }

    public ProfileData(string name, int profilePictureIndex)
    {
        Name = name;
        ProfilePictureIndex = profilePictureIndex;
    }

    public string Name { get; set; } = "Username";
    public int ProfilePictureIndex { get; set; }
}

/// <summary>Medal ranks from the highest ball reached.</summary>
public enum Rank
{
    None = 0,
    Bronz = 1,
    Silver = 2,
    Gold = 3,
    Platinium = 4,
    Diamond = 5,
    Challanger = 6,
    Godlike = 7,
}

/// <summary>
/// The player's persistent state, each value backed by one key of the store. Cached values are
/// read once and then served from memory; every set writes through at once. A run (session) ends
/// with <see cref="ResetSession"/>; everything else lasts across runs.
/// </summary>
public sealed class PlayerData : IVibrationSettings
{
    private static bool? _isTutorial;
    private static int? _playerLevel;
    private static int? _playerSessionLevel;
    private static ScientificFloat? _score;
    private static ScientificFloat? _highScore;
    private static ScientificFloat? _sessionScore;
    private static int? _coinAmount;
    private static int? _currentMultiplier;
    private static List<int>? _balls;
    private static int _nextShuffleCheckLevel;
    private static ProfileData? _profileData;
    private static PlayerData? _instance;

    static PlayerData() => GameContext.OnReset(Reset);

    private PlayerData()
    {
    }

    public static event Action<int, int>? PlayerLevelChanged;
    public static event Action<ScientificFloat>? ScoreChanged;
    public static event Action<ScientificFloat>? HighScoreChanged;
    public static event Action<ScientificFloat>? SessionScoreUpdated;
    public static event Action<int?>? CoinAmountChanged;
    public static event Action<int>? CurrentMultiplierChanged;
    public static event Action? SessionReset;
    public static event Action? UndoUsageCountChanged;
    public static event Action? PopOneUsageCountChanged;
    public static event Action? RainbowBallUsageCountChanged;

    /// <summary>Interstitials started in this process, from 1; never stored.</summary>
    public static int InterstitialCount { get; set; } = 1;

    /// <summary>The one instance, for the haptics settings.</summary>
    public static PlayerData Instance => _instance ??= new PlayerData();

    private static IKeyValueStore Store => GameContext.Current.Store;
    private static GameConfig Config => Singleton<GameConfig>.Instance;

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

    public static ScientificFloat Score
    {
        get => _score ??= ReadBig("Score");
        set
        {
            if (SetBig("Score", ref _score, value)) ScoreChanged?.Invoke(value);
        }
    }

    public static ScientificFloat HighScore
    {
        get => _highScore ??= ReadBig("HighScore");
        set
        {
            if (SetBig("HighScore", ref _highScore, value)) HighScoreChanged?.Invoke(value);
        }
    }

    public static ScientificFloat SessionScore
    {
        get => _sessionScore ??= ReadBig("SessionScore");
        set
        {
            if (SetBig("SessionScore", ref _sessionScore, value)) SessionScoreUpdated?.Invoke(value);
        }
    }

    public static int CoinAmount
    {
        get => _coinAmount ??= Store.GetInt("CoinAmount", (int)(float)Config.InitialCoinAmount);
        set
        {
            if (_coinAmount == value) return;
            _coinAmount = value;
            Store.SetInt("CoinAmount", value);
            CoinAmountChanged?.Invoke(value);
        }
    }

    public static int CurrentMultiplier
    {
        get => _currentMultiplier ??= Store.GetInt("CurrentMultiplier", 1);
        set
        {
            if (_currentMultiplier == value) return;
            _currentMultiplier = value;
            Store.SetInt("CurrentMultiplier", value);
            CurrentMultiplierChanged?.Invoke(value);
        }
    }

    /// <summary>The ring as last saved; the list object itself is cached.</summary>
    public static List<int> Balls
    {
        get => _balls ??= ReadBalls();
        set
        {
            _balls = value;
            Store.SetString("Balls", JsonSerializer.Serialize(new BallStates { BallNumbers = value }, PlayerDataJson.Default.BallStates));
        }
    }

    public static int LastThrowingBall
    {
        get => Store.GetInt("LastThrowingBall", 1);
        set => Store.SetInt("LastThrowingBall", value);
    }

    public static EBallType LastThrowingBallType
    {
        get => Store.GetInt("LastThrowingBallType", 0) switch
        {
            1 => EBallType.Rainbow,
            2 => EBallType.Bomb,
            _ => EBallType.Normal,
        };
        set => Store.SetInt("LastThrowingBallType", (int)value);
    }

    public static Rank Rank
    {
        get => (Rank)Math.Clamp(Store.GetInt("PlayerRank", 0), 0, (int)Rank.Godlike);
        set => Store.SetInt("PlayerRank", (int)value);
    }

    public static int NextShuffleCheckLevel
    {
        get
        {
            // A cached 0 counts as not loaded, so it is read again.
            if (_nextShuffleCheckLevel == 0) _nextShuffleCheckLevel = Store.GetInt("NextShuffleCheckLevel", Config.ShuffleCheckStartLevel);
            return _nextShuffleCheckLevel;
        }
        set
        {
            _nextShuffleCheckLevel = value;
            Store.SetInt("NextShuffleCheckLevel", value);
        }
    }

    /// <summary>The next level of an automatic shuffle; one read moves it on by at most one step.</summary>
    public static int NextAutoShuffleCheck
    {
        get
        {
            int step = Config.AutoShuffleLevelAmount;
            var r = Store.GetInt("NextAutoShuffleCheck", step);
            if (r + step >= PlayerLevel) return r;
            Store.SetInt("NextAutoShuffleCheck", r + step);
            return r + step;
        }
        set => Store.SetInt("NextAutoShuffleCheck", value);
    }

    public static string BonusEndTime
    {
        get => Store.GetString("BonusEndTime", "");
        set => Store.SetString("BonusEndTime", value);
    }

    public static string BalloonBonusEndTime
    {
        get => Store.GetString("balloonBonusEndTime", "");
        set => Store.SetString("balloonBonusEndTime", value);
    }

    public static string SpecialOfferEndTime
    {
        get => Store.GetString("SpecialOfferEndTime", "");
        set => Store.SetString("SpecialOfferEndTime", value);
    }

    public static float SpecialOfferCooldown
    {
        get => Store.GetFloat("SpecialOfferCooldown", Config.SpecialOfferCooldown);
        set => Store.SetFloat("SpecialOfferCooldown", value);
    }

    public static bool SpecialOfferBought
    {
        get => Store.GetInt("SpecialOfferBought", 0) == 1;
        set => Store.SetInt("SpecialOfferBought", value ? 1 : 0);
    }

    public static int UndoFreeUsages
    {
        get => Store.GetInt("UndoFreeUsages", 0);
        set
        {
            Store.SetInt("UndoFreeUsages", value);
            UndoUsageCountChanged?.Invoke();
        }
    }

    public static int PopOneFreeUsages
    {
        get => Store.GetInt("PopOneFreeUsages", 0);
        set
        {
            Store.SetInt("PopOneFreeUsages", value);
            PopOneUsageCountChanged?.Invoke();
        }
    }

    public static int RainbowBallFreeUsages
    {
        get => Store.GetInt("RainbowBallFreeUsages", 0);
        set
        {
            Store.SetInt("RainbowBallFreeUsages", value);
            RainbowBallUsageCountChanged?.Invoke();
        }
    }

    /// <summary>
    /// Reading it runs the one-time move of power-up allowances from the older usage counters
    /// (skipped on a first session, which gets the configured free counts instead).
    /// </summary>
    public static bool PowerUpMigration
    {
        get
        {
            if (Store.GetInt("PowerUpMigration", 0) != 1 && !GameContext.Current.Lifecycle.IsFirstSession)
            {
                PopOneFreeUsages = Math.Abs(Config.FreePopOneCount - Store.GetInt("PopOneUsageCount", 0));
                RainbowBallFreeUsages = Math.Abs(Config.FreeRainbowBallCount - Store.GetInt("RainbowBallUsageCount", 0));
                UndoFreeUsages = Math.Abs(Config.FreeUndoCount - Store.GetInt("UndoUsageCount", 0));
            }
            Store.SetInt("PowerUpMigration", 1);
            return true;
        }
        set => Store.SetInt("PowerUpMigration", value ? 1 : 0);
    }

    public bool Vibration
    {
        get => Store.GetInt("Vibration", 1) == 1;
        set
        {
            Store.SetInt("Vibration", value ? 1 : 0);
            GameContext.Current.Haptics.Initialize(Instance);
        }
    }

    public static ProfileData ProfileData
    {
        get => _profileData ??= ReadProfile();
        set
        {
            _profileData = value;
            Store.SetString("ProfileData", JsonSerializer.Serialize(value, PlayerDataJson.Default.ProfileData));
        }
    }

    public static bool PlayerMigrated
    {
        get => Store.GetInt("PlayerMigrated", 0) == 1;
        set => Store.SetInt("PlayerMigrated", value ? 1 : 0);
    }

    public static bool GameFirstOpen
    {
        get => Store.GetInt("GameFirstOpen", 1) == 1;
        set => Store.SetInt("GameFirstOpen", value ? 1 : 0);
    }

    public static bool AbTestForEndlessModeUpdated
    {
        get => Store.GetInt("AbTestForEndlessModeUpdated", 0) == 1;
        set => Store.SetInt("AbTestForEndlessModeUpdated", value ? 1 : 0);
    }

    /// <summary>Ends a run: the session values go back to their starts and the stored ring is dropped.</summary>
    public static void ResetSession()
    {
        PlayerSessionLevel = 1;
        SessionScore = 0;
        Store.DeleteKey("Balls");
        LastThrowingBall = -1;
        LastThrowingBallType = EBallType.Normal;
        SessionReset?.Invoke();
    }

    private static ScientificFloat ReadBig(string key)
    {
        var text = Store.GetString(key, "");
        if (text.Length == 0) return ScientificFloat.Zero;
        if (ScientificFloat.TryParseJson(text, out var value)) return value;
        StoredText.SetAside(Store, key, text, "not a big number");
        return ScientificFloat.Zero;
    }

    private static bool SetBig(string key, ref ScientificFloat? cache, ScientificFloat value)
    {
        var current = cache ?? ReadBig(key);
        cache = current;
        if (current == value) return false;
        cache = value;
        Store.SetString(key, value.ToJson());
        return true;
    }

    private static List<int> ReadBalls()
    {
        var text = Store.GetString("Balls", "");
        if (text.Length == 0) return new List<int>();
        try
        {
            if (JsonSerializer.Deserialize(text, PlayerDataJson.Default.BallStates)?.BallNumbers is { } numbers) return numbers;
        }
        catch (JsonException)
        {
        }
        StoredText.SetAside(Store, "Balls", text, "not a ring");
        return new List<int>();
    }

    private static ProfileData ReadProfile()
    {
        var text = Store.GetString("ProfileData", "");
        if (text.Length == 0) return new ProfileData();
        try
        {
            if (JsonSerializer.Deserialize(text, PlayerDataJson.Default.ProfileData) is { } profile) return profile;
        }
        catch (JsonException)
        {
        }
        StoredText.SetAside(Store, "ProfileData", text, "not a profile");
        return new ProfileData();
    }

    private static void Reset()
    {
        _isTutorial = null;
        _playerLevel = null;
        _playerSessionLevel = null;
        _score = _highScore = _sessionScore = null;
        _coinAmount = null;
        _currentMultiplier = null;
        _balls = null;
        _nextShuffleCheckLevel = 0;
        _profileData = null;
        InterstitialCount = 1;
        PlayerLevelChanged = null;
        ScoreChanged = null;
        HighScoreChanged = null;
        SessionScoreUpdated = null;
        CoinAmountChanged = null;
        CurrentMultiplierChanged = null;
        SessionReset = null;
        UndoUsageCountChanged = null;
        PopOneUsageCountChanged = null;
        RainbowBallUsageCountChanged = null;
    }
}
