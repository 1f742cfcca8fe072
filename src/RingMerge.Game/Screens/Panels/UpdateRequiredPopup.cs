using RingMerge.Game.Navigation;

namespace RingMerge.Game.Screens.Panels;

/// <summary>
/// Shown when the service says this version is too old. Closing it does not close it: it opens the
/// game's store page, and the popup stays up for the rest of the run. The back key goes past it to
/// the panel, so the main menu's double press still quits.
/// </summary>
public sealed class UpdateRequiredPopup : PopupView
{
    public override bool PassesBackOn => true;

    public override void Close() => GameContext.Current.Lifecycle.OpenStorePage();

    public override void CloseButtonClicked() => Close();
}
