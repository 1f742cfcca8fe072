namespace RingMerge.Service.Storage;

/// <summary>
/// The store could not put a registration on file (full disk, a lock held too long, a closed
/// store, any other fault). Nothing was handed out for it, so the client may simply try again.
/// </summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException()
        : this("The registration could not be saved.")
    {
    }

    public StoreUnavailableException(string message)
        : base(message)
    {
    }

    public StoreUnavailableException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
