namespace RingMerge.Game.Foundation.Serialization;

/// <summary>The common base of every converter the registry hands out.</summary>
public abstract class ObjectMapper;

/// <summary>Converts one kind of record into another. Mappers hold no state, so any instance serves any caller.</summary>
public abstract class ObjectMapper<TSource, TTarget> : ObjectMapper
{
    public abstract TTarget Map(TSource source);
}
