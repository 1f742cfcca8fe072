namespace RingMerge.Game.Gameplay;

/// <summary>
/// The short display form of one label's big number. Labels are redrawn every frame, so the text
/// is built only when the value changes; otherwise the same string comes back.
/// </summary>
public sealed class ScientificFloatText
{
    private readonly int _decimalPlaces;
    private ScientificFloat _value;
    private string? _text;

    public ScientificFloatText(int decimalPlaces = 2) => _decimalPlaces = decimalPlaces;

    public string Beautify(ScientificFloat value)
    {
        if (_text is null || value != _value)
        {
            _value = value;
            _text = value.Beautify(_decimalPlaces);
        }
        return _text;
    }
}

/// <summary>The coin label's counterpart of <see cref="ScientificFloatText"/>.</summary>
public sealed class KiloFormatText
{
    private int _amount;
    private string? _text;

    public string KiloFormat(int amount)
    {
        if (_text is null || amount != _amount)
        {
            _amount = amount;
            _text = KiloFormatter.KiloFormat(amount);
        }
        return _text;
    }
}
