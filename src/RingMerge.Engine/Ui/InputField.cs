using System.Numerics;
using RingMerge.Engine.Input;

namespace RingMerge.Engine.Ui;

/// <summary>
/// One line of typed text, such as a player name. A tap focuses it; while focused it takes the
/// typed characters, Backspace removes the last one and Enter submits and ends the editing, as
/// does a press anywhere else. <see cref="TextLabel"/> shows the text exactly as typed (never as
/// markup), <see cref="PlaceholderLabel"/> shows while it is empty, and <see cref="Caret"/>
/// blinks after the text while focused. <see cref="UiFactory.CreateInputField"/> builds all of it.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private int _maxLength;
    private bool _focused;
    private int _pressFrame = -1;
    private float _blink;
    private Label? _textLabel;

    public InputField() => PressedScale = 1f;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: false);
    }

    /// <summary>The most characters it takes (typed or set); 0 for no limit.</summary>
    public int MaxLength
    {
        get => _maxLength;
        set
        {
            _maxLength = Math.Max(0, value);
            SetText(_text, notify: false);
        }
    }

    public Label? TextLabel
    {
        get => _textLabel;
        set
        {
            _textLabel = value;
            // What a player types is never read as markup.
            if (value is not null) value.RichText = false;
            Refresh();
        }
    }

    public Label? PlaceholderLabel { get; set; }
    public Graphic? Caret { get; set; }
    /// <summary>Seconds the caret is shown, then hidden, in turn.</summary>
    public float CaretBlinkRate { get; set; } = 0.53f;

    public bool IsFocused => _focused;

    /// <summary>Raised with the text after every typed change.</summary>
    public event Action<string>? ValueChanged;
    /// <summary>Raised with the text when Enter is pressed in it.</summary>
    public event Action<string>? Submitted;

    public void Focus()
    {
        if (_focused || !CanAct) return;
        _focused = true;
        _blink = 0f;
        Refresh();
    }

    public void Blur()
    {
        if (!_focused) return;
        _focused = false;
        Refresh();
    }

    protected override void OnPressed() => _pressFrame = Time.FrameCount;

    protected override void OnActivated() => Focus();

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Blur();
    }

    protected override void Update()
    {
        if (!_focused) return;
        if (!CanAct || (Input.PointerPressed && _pressFrame != Time.FrameCount))
        {
            Blur();
            return;
        }
        Type();
        if (!_focused) return;
        _blink += Time.UnscaledDeltaTime;
        ShowCaret();
    }

    private void Type()
    {
        var typed = Input.TypedCharacters;
        var text = _text;
        for (var i = 0; i < typed.Count; i++)
        {
            var c = typed[i];
            if (!char.IsControl(c)) text += c;
        }
        if (Input.WasKeyPressed(Key.Backspace) && text.Length > 0)
        {
            // A character outside the basic plane is two chars; remove it whole.
            var cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
            text = text[..^cut];
        }
        if (!ReferenceEquals(text, _text))
        {
            _blink = 0f;
            SetText(text, notify: true);
        }
        if (Input.WasKeyPressed(Key.Enter))
        {
            Submitted?.Invoke(_text);
            Blur();
        }
    }

    private void SetText(string text, bool notify)
    {
        if (_maxLength > 0 && text.Length > _maxLength)
        {
            var keep = _maxLength;
            if (char.IsHighSurrogate(text[keep - 1])) keep--;
            text = text[..keep];
        }
        if (text == _text) return;
        _text = text;
        Refresh();
        if (notify) ValueChanged?.Invoke(_text);
    }

    private void Refresh()
    {
        if (_textLabel is not null) _textLabel.Text = _text;
        if (PlaceholderLabel is not null) PlaceholderLabel.Enabled = _text.Length == 0;
        PlaceCaret();
        ShowCaret();
    }

    // Just after the last character, measured as the label draws it (left aligned, no shrinking).
    private void PlaceCaret()
    {
        if (Caret is null || _textLabel is null) return;
        var label = _textLabel.RectTransform;
        var width = _text.Length > 0 ? Host.Renderer.MeasureText(_text, _textLabel.FontSize).X : 0f;
        var caret = Caret.RectTransform;
        caret.AnchoredPosition = new Vector2(label.Rect.X - RectTransformRect.X + width, caret.AnchoredPosition.Y);
    }

    private Rect RectTransformRect => ((RectTransform)Transform).Rect;

    private void ShowCaret()
    {
        if (Caret is null) return;
        var on = _focused && (CaretBlinkRate <= 0f || _blink % (2f * CaretBlinkRate) < CaretBlinkRate);
        if (Caret.Enabled != on) Caret.Enabled = on;
    }
}
