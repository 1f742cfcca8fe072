using RingMerge.Game.Navigation;

namespace RingMerge.Game.Screens.Popups;

/// <summary>What an information popup tells the player.</summary>
public enum InformationType
{
    UpdateRequired = 0,
    AdsNotReady = 1,
    PleaseWait = 2,
    NoConnection = 3,
}

/// <summary>Which notice the information popup shows, and whether the player may close it.</summary>
public sealed class InformationPopupParams : PopupParams
{
    public InformationPopupParams(InformationType type, bool canBeClosed = true, NavigationType navigationType = NavigationType.Queue)
        : base(ContentTypes.InformationPopup, navigationType)
    {
        Type = type;
        CanBeClosed = canBeClosed;
    }

    public InformationType Type { get; }
    public bool CanBeClosed { get; }
}
