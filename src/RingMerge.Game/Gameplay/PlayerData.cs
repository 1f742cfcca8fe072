using RingMerge.Game.Foundation;
using RingMerge.Game.Haptics;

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
/// The player's persistent state, each value backed by one key of the store: read once, then
/// served from memory; every set writes through at once. A run (session) ends with
/// <see cref="ResetSession"/>; everything else lasts across runs. The values live in the current
/// game's <see cref="PlayerState"/>.
/// </summary>
public sealed class PlayerData : IVibrationData
{
    private PlayerData()
    {
    }

    public static event Action<int, int>? PlayerLevelChanged
    {
        add => State.PlayerLevelChanged += value;
        remove => State.PlayerLevelChanged -= value;
    }

    public static event Action<ScientificFloat>? ScoreChanged
    {
        add => State.Score.Changed += value;
        remove => State.Score.Changed -= value;
    }

    public static event Action<ScientificFloat>? HighScoreChanged
    {
        add => State.HighScore.Changed += value;
        remove => State.HighScore.Changed -= value;
    }

    public static event Action<ScientificFloat>? SessionScoreUpdated
    {
        add => State.SessionScore.Changed += value;
        remove => State.SessionScore.Changed -= value;
    }

    public static event Action<int?>? CoinAmountChanged
    {
        add => State.CoinAmountChanged += value;
        remove => State.CoinAmountChanged -= value;
    }

    public static event Action<int>? CurrentMultiplierChanged
    {
        add => State.CurrentMultiplier.Changed += value;
        remove => State.CurrentMultiplier.Changed -= value;
    }

    public static event Action? SessionReset
    {
        add => State.SessionReset += value;
        remove => State.SessionReset -= value;
    }

    public static event Action? UndoUsageCountChanged
    {
        add => State.UndoUsageCountChanged += value;
        remove => State.UndoUsageCountChanged -= value;
    }

    public static event Action? PopOneUsageCountChanged
    {
        add => State.PopOneUsageCountChanged += value;
        remove => State.PopOneUsageCountChanged -= value;
    }

    public static event Action? RainbowBallUsageCountChanged
    {
        add => State.RainbowBallUsageCountChanged += value;
        remove => State.RainbowBallUsageCountChanged -= value;
    }

    /// <summary>Interstitials started in this game, from 1; never stored.</summary>
    public static int InterstitialCount
    {
        get => State.InterstitialCount;
        set => State.InterstitialCount = value;
    }

    /// <summary>The one instance, for the haptics settings.</summary>
    public static PlayerData Instance => State.Instance ??= new PlayerData();

    public static bool IsTutorial
    {
        get => State.IsTutorial.Value;
        set => State.IsTutorial.Value = value;
    }

    public static int PlayerLevel
    {
        get => State.PlayerLevel.Value;
        set
        {
            if (State.PlayerLevel.Set(value, out var old)) State.PlayerLevelChanged?.Invoke(value, value - old);
        }
    }

    public static int PlayerSessionLevel
    {
        get => State.PlayerSessionLevel.Value;
        set => State.PlayerSessionLevel.Value = value;
    }

    public static ScientificFloat Score
    {
        get => State.Score.Value;
        set => State.Score.Value = value;
    }

    public static ScientificFloat HighScore
    {
        get => State.HighScore.Value;
        set => State.HighScore.Value = value;
    }

    public static ScientificFloat SessionScore
    {
        get => State.SessionScore.Value;
        set => State.SessionScore.Value = value;
    }

    public static int CoinAmount
    {
        get => State.CoinAmount.Value;
        set
        {
            if (State.CoinAmount.Set(value, out _)) State.CoinAmountChanged?.Invoke(value);
        }
    }

    public static int CurrentMultiplier
    {
        get => State.CurrentMultiplier.Value;
        set => State.CurrentMultiplier.Value = value;
    }

    /// <summary>The ring as last saved; the list object itself is cached.</summary>
    public static List<int> Balls
    {
        get => State.Balls.Value.BallNumbers;
        set => State.Balls.Value = new BallStates { BallNumbers = value };
    }

    public static int LastThrowingBall
    {
        get => State.LastThrowingBall.Value;
        set => State.LastThrowingBall.Value = value;
    }

    public static EBallType LastThrowingBallType
    {
        get => State.LastThrowingBallType.Value switch
        {
            1 => EBallType.Rainbow,
            2 => EBallType.Bomb,
            _ => EBallType.Normal,
        };
        set => State.LastThrowingBallType.Value = (int)value;
    }

    public static Rank Rank
    {
        get => (Rank)Math.Clamp(State.Rank.Value, 0, (int)Rank.Godlike);
        set => State.Rank.Value = (int)value;
    }

    public static int NextShuffleCheckLevel
    {
        get
        {
            // A stored 0 counts as not loaded, so it is read again next time.
            var level = State.NextShuffleCheckLevel.Value;
            if (level == 0) State.NextShuffleCheckLevel.Unload();
            return level;
        }
        set => State.NextShuffleCheckLevel.Value = value;
    }

    /// <summary>The next level of an automatic shuffle; one read moves it on by at most one step.</summary>
    public static int NextAutoShuffleCheck
    {
        get
        {
            var step = Singleton<GameConfig>.Instance.AutoShuffleLevelAmount;
            var check = State.NextAutoShuffleCheck.Value;
            if (check + step >= PlayerLevel) return check;
            State.NextAutoShuffleCheck.Value = check + step;
            return check + step;
        }
        set => State.NextAutoShuffleCheck.Value = value;
    }

    /// <summary>When the timed multiplier ends; none while no multiplier runs.</summary>
    public static DateTime? BonusEndTime
    {
        get => State.BonusEndTime.Value;
        set => State.BonusEndTime.Value = value;
    }

    /// <summary>When the balloon's bonus ends; none while it does not run.</summary>
    public static DateTime? BalloonBonusEndTime
    {
        get => State.BalloonBonusEndTime.Value;
        set => State.BalloonBonusEndTime.Value = value;
    }

    /// <summary>When the special offer ends; none while it is not on.</summary>
    public static DateTime? SpecialOfferEndTime
    {
        get => State.SpecialOfferEndTime.Value;
        set => State.SpecialOfferEndTime.Value = value;
    }

    public static float SpecialOfferCooldown
    {
        get => State.SpecialOfferCooldown.Value;
        set => State.SpecialOfferCooldown.Value = value;
    }

    public static bool SpecialOfferBought
    {
        get => State.SpecialOfferBought.Value;
        set => State.SpecialOfferBought.Value = value;
    }

    public static int UndoFreeUsages
    {
        get => State.UndoFreeUsages.Value;
        set
        {
            State.UndoFreeUsages.Value = value;
            State.UndoUsageCountChanged?.Invoke();
        }
    }

    public static int PopOneFreeUsages
    {
        get => State.PopOneFreeUsages.Value;
        set
        {
            State.PopOneFreeUsages.Value = value;
            State.PopOneUsageCountChanged?.Invoke();
        }
    }

    public static int RainbowBallFreeUsages
    {
        get => State.RainbowBallFreeUsages.Value;
        set
        {
            State.RainbowBallFreeUsages.Value = value;
            State.RainbowBallUsageCountChanged?.Invoke();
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
            if (!State.PowerUpMigration.Value && !GameContext.Current.Lifecycle.IsFirstSession)
            {
                var config = Singleton<GameConfig>.Instance;
                var store = State.Store;
                PopOneFreeUsages = Math.Abs(config.FreePopOneCount - store.GetInt("PopOneUsageCount", 0));
                RainbowBallFreeUsages = Math.Abs(config.FreeRainbowBallCount - store.GetInt("RainbowBallUsageCount", 0));
                UndoFreeUsages = Math.Abs(config.FreeUndoCount - store.GetInt("UndoUsageCount", 0));
            }
            State.PowerUpMigration.Value = true;
            return true;
        }
        set => State.PowerUpMigration.Value = value;
    }

    public bool Vibration
    {
        get => State.Vibration.Value;
        set
        {
            State.Vibration.Value = value;
            VibrationController.Initialize(Instance);
        }
    }

    public static ProfileData ProfileData
    {
        get => State.ProfileData.Value;
        set => State.ProfileData.Value = value;
    }

    public static bool PlayerMigrated
    {
        get => State.PlayerMigrated.Value;
        set => State.PlayerMigrated.Value = value;
    }

    public static bool GameFirstOpen
    {
        get => State.GameFirstOpen.Value;
        set => State.GameFirstOpen.Value = value;
    }

    public static bool AbTestForEndlessModeUpdated
    {
        get => State.AbTestForEndlessModeUpdated.Value;
        set => State.AbTestForEndlessModeUpdated.Value = value;
    }

    /// <summary>Ends a run: the session values go back to their starts and the stored ring is dropped.</summary>
    public static void ResetSession()
    {
        PlayerSessionLevel = 1;
        SessionScore = 0;
        // The memory copy stays: the ring has emptied it already.
        State.Store.DeleteKey("Balls");
        LastThrowingBall = -1;
        LastThrowingBallType = EBallType.Normal;
        State.SessionReset?.Invoke();
    }

    private static PlayerState State => GameContext.Current.Player;
}
