/*
 * Holds an int setting that serves its default until UpdateValue replaces it from the settings
 * store.
 */
using System.Globalization;

namespace RingMerge.Game.ServiceClient;

public sealed class RemoteInt : RemoteVariable
{
    public RemoteInt(string? key, int defaultValue)
        : base(key, defaultValue)
    {
        // Set before Bind, so the default cannot overwrite a value stored during that call.
        Value = defaultValue;
        Bind();
    }

    public int Value { get; private set; }
    public int Default => (int)DefaultValue;

    public static implicit operator int(RemoteInt variable) => variable.Value;

    public override string ConvertToString() => Value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Member text such as "2.5" gives 0, not Default.
    /// </summary>
    protected override void UpdateValue() => Value = Store.GetInt(RemoteKey, 0);
}
