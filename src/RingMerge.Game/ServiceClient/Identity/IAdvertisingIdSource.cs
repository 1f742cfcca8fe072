namespace RingMerge.Game.ServiceClient.Identity;

/// <summary>Where the platform's advertising identifier comes from; the answer may arrive later, on the main thread.</summary>
public interface IAdvertisingIdSource
{
    /// <summary>Calls back once with the id (null when there is none), whether tracking is allowed, and an error text.</summary>
    void Request(Action<string?, bool, string?> onAnswer);
}

/// <summary>A machine with no advertising identifier: answers at once that there is none.</summary>
public sealed class NoAdvertisingIdSource : IAdvertisingIdSource
{
    public static NoAdvertisingIdSource Instance { get; } = new();

    public void Request(Action<string?, bool, string?> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        onAnswer(null, false, null);
    }
}
