/*
 * Holds a bool setting that starts at its default and is reread from the settings store by
 * UpdateValue.
 */
namespace RingMerge.Game.ServiceClient;

public sealed class RemoteBool : RemoteVariable
{
    public RemoteBool(string? key, bool defaultValue)
        : base(key, defaultValue)
    {
        Value = defaultValue;
        Bind();
    }

    public bool Value { get; private set; }
    public bool Default => (bool)DefaultValue;

    public static implicit operator bool(RemoteBool variable) => variable.Value;

    public override string ConvertToString() => Value ? bool.TrueString : bool.FalseString;

    /// <summary>
    /// Member text such as "1" gives false here, even when Default is true.
    /// </summary>
    protected override void UpdateValue() => Value = Store.GetBool(RemoteKey, false);
}
