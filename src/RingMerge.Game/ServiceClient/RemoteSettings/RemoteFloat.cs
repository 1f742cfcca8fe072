/*
 * Holds a float setting that keeps its default until UpdateValue reads the settings store.
 */
using System.Globalization;

namespace RingMerge.Game.ServiceClient;

public sealed class RemoteFloat : RemoteVariable
{
    public RemoteFloat(string? key, float defaultValue)
        : base(key, defaultValue)
    {
        Value = defaultValue;
        Bind();
    }

    public float Value { get; private set; }
    public float Default => (float)DefaultValue;

    public static implicit operator float(RemoteFloat variable) => variable.Value;

    /// <summary>
    /// Keeps seven significant digits, so 0.12345678 is written as 0.1234568, with a point in every
    /// culture.
    /// </summary>
    public override string ConvertToString() => Value.ToString("G7", CultureInfo.InvariantCulture);

    protected override void UpdateValue() => Value = Store.GetFloat(RemoteKey, 0f);
}
