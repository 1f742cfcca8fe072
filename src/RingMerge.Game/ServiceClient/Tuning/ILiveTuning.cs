namespace RingMerge.Game.ServiceClient.Tuning;

/// <summary>Live quality tuning: measures the frame rate during play and settles on a quality.</summary>
public interface ILiveTuning
{
    /// <summary>Runs a round of measuring when tuning is on and not yet done.</summary>
    void DoLiveTuneOperations();
}

public sealed class NoLiveTuning : ILiveTuning
{
    public void DoLiveTuneOperations() { }
}
