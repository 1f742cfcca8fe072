namespace RingMerge.Service.Storage;

/// <summary>
/// The store cannot serve at all (its settings are wrong, its server refuses the login or stays
/// out of reach), so the service must not start. The message is one line that is safe to log:
/// it never carries a password.
/// </summary>
public sealed class StoreOpenException : Exception
{
    public StoreOpenException()
        : this("The service database could not be opened.")
    {
    }

    public StoreOpenException(string message)
        : base(message)
    {
    }

    public StoreOpenException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
