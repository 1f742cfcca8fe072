/*
 * Holds one text setting: it starts at the built-in default, with null taken as empty, and takes
 * the store's string at each receipt of a document that has its key.
 */
namespace RingMerge.Game.ServiceClient;

public sealed class RemoteString : RemoteVariable
{
    public RemoteString(string? key, string defaultValue)
        : base(key, defaultValue ?? string.Empty)
    {
        Value = (string)DefaultValue;
        Bind();
    }

    public string Value { get; private set; }
    public string Default => (string)DefaultValue;

    public static implicit operator string(RemoteString variable) => variable.Value;

    public override string ConvertToString() => Value;

    protected override void UpdateValue() => Value = Store.GetString(RemoteKey, string.Empty);
}
