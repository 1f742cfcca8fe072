using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Screens.Popups;

/// <summary>The multiply offer for one merge chain: the points the chain scored.</summary>
public sealed class MultiplyPopupParams : PopupParams
{
    public MultiplyPopupParams(ScientificFloat points, NavigationType navigationType = NavigationType.Queue)
        : base(ContentTypes.MultiplyPopup, navigationType) => Points = points;

    public ScientificFloat Points { get; }
}
