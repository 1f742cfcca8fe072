namespace RingMerge.Game.Foundation;

/// <summary>A plain (non-scene) object that exists once per process, made on first use.</summary>
public static class Singleton<T> where T : class, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance is null)
            {
                _instance = new T();
                SingletonRegistry.Register(Reset);
            }
            return _instance;
        }
    }

    /// <summary>Drops the instance; the next read makes a fresh one.</summary>
    public static void Reset() => _instance = null;
}

/// <summary>Resets every plain singleton at once, so a test or a new game starts without leftovers.</summary>
public static class SingletonRegistry
{
    private static readonly HashSet<Action> _resets = new();

    public static void ResetAll()
    {
        foreach (var reset in _resets.ToArray()) reset();
    }

    internal static void Register(Action reset) => _resets.Add(reset);
}
