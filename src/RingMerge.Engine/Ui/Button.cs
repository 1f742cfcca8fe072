namespace RingMerge.Engine.Ui;

/// <summary>
/// Raises <see cref="Clicked"/> when pressed and released on, with the press look and the
/// disabled look of a <see cref="Selectable"/>. Put it on an object with an <see cref="Image"/>.
/// </summary>
public sealed class Button : Selectable
{
    public event Action? Clicked;

    protected override void OnActivated() => Clicked?.Invoke();
}
