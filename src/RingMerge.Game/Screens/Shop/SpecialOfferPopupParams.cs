using RingMerge.Game.Navigation;

namespace RingMerge.Game.Screens.Shop;

/// <summary>What the special-offer popup shows: the offer's coins (whole coins, not millions).</summary>
public sealed class SpecialOfferPopupParams : PopupParams
{
    public SpecialOfferPopupParams()
        : base(ContentTypes.SpecialOffer, NavigationType.Queue, customOpeningAnimation: null, forceShow: false, showBackgroundImage: true)
    {
    }

    public float CoinAmount { get; init; }
}
