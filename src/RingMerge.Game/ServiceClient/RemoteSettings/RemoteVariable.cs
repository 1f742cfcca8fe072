namespace RingMerge.Game.ServiceClient;

/// <summary>
/// One tunable value bound to a member of the remote settings, read like a plain value. It holds
/// its built-in default until a document with its key arrives, and takes the new value at every
/// later receipt that has the key.
/// </summary>
public abstract class RemoteVariable : IDisposable
{
    private KesRemoteSettingsProvider? _store;
    private bool _isListening;

    protected RemoteVariable(string? key, object defaultValue)
    {
        RemoteKey = key ?? string.Empty;
        DefaultValue = defaultValue;
    }

    /// <summary>Raised each time the value has been taken from the settings.</summary>
    public event Action? ValueUpdated;

    public bool IsUpdated { get; private set; }
    public string RemoteKey { get; }
    public object DefaultValue { get; }

    public abstract string ConvertToString();

    /// <summary>The store this variable reads; the process-wide one.</summary>
    protected KesRemoteSettingsProvider Store => _store ??= KesGm.RemoteSettings;

    /// <summary>Reads the current value from <see cref="Store"/>; called only once the key is known to be there.</summary>
    protected abstract void UpdateValue();

    public override string ToString() => ConvertToString();

    /// <summary>
    /// The store's receipt notice. The flag is not needed: whether a document is held is the
    /// store's own <see cref="KesRemoteSettingsProvider.IsRemoteSettingsReceived"/>.
    /// </summary>
    public void TryUpdateValue(bool isSuccess)
    {
        if (RemoteKey.Length == 0) return;
        if (!Store.IsRemoteSettingsReceived) return;
        if (!Store.HasKey(RemoteKey))
        {
            Store.ReportMissingKey(RemoteKey);
            return;
        }
        UpdateValue();
        IsUpdated = true;
        ValueUpdated?.Invoke();
    }

    /// <summary>Stops listening to the store; the value stays as it is.</summary>
    public void Dispose()
    {
        if (_isListening) Store.RemoteSettingsReceived -= TryUpdateValue;
        _isListening = false;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Takes a document already held and listens for the next ones. Each type calls it last in its
    /// constructor, once its value field holds the default that a read may replace.
    /// </summary>
    protected void Bind()
    {
        // An unnamed variable is a constant: nothing to read, nothing to report.
        if (RemoteKey.Length == 0) return;
        TryUpdateValue(false);
        Store.RemoteSettingsReceived += TryUpdateValue;
        _isListening = true;
    }
}
