namespace RingMerge.Game.Foundation;

/// <summary>A plain (non-scene) object that exists once per game, made on first use.</summary>
public static class Singleton<T> where T : class, new()
{
    public static T Instance => GameContext.Current.Singletons.GetOrCreate<T>();
}

/// <summary>One game's singletons, plain and scene ones, by type: a new game starts with none.</summary>
internal sealed class SingletonRegistry
{
    private readonly Dictionary<Type, object> _instances = new();

    public T GetOrCreate<T>() where T : class, new()
    {
        if (_instances.TryGetValue(typeof(T), out var instance)) return (T)instance;
        var created = new T();
        _instances.Add(typeof(T), created);
        return created;
    }

    public T? Get<T>() where T : class => _instances.TryGetValue(typeof(T), out var instance) ? (T)instance : null;

    public void Set<T>(T? instance) where T : class
    {
        if (instance is null) _instances.Remove(typeof(T));
        else _instances[typeof(T)] = instance;
    }
}
