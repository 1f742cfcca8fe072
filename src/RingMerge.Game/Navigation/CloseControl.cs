using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Navigation;

/// <summary>The close control of a view: anything clickable on a UI object.</summary>
public sealed class CloseControl : Component, IPointerClickHandler
{
    public event Action? Clicked;

    public void OnPointerClick(PointerEventData eventData) => Clicked?.Invoke();

    /// <summary>What a click does; tests and key bindings press it without a pointer.</summary>
    public void Click() => Clicked?.Invoke();
}
