using RingMerge.Engine.Input;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Tests.NavigationTests;

/// <summary>
/// Every popup and overlay a player can meet goes away on the back key, opened as a developer
/// opens it (the boards popup needs a service: its own tests press back on it).
/// </summary>
public sealed class EscapeOnEveryScreenTests
{
    [Theory]
    [InlineData(ContentTypes.LevelUpPopup)]
    [InlineData(ContentTypes.MultiplyPopup)]
    [InlineData(ContentTypes.ShufflePopup)]
    [InlineData(ContentTypes.SettingsPopup)]
    [InlineData(ContentTypes.InformationPopup)]
    [InlineData(ContentTypes.BuyPowerUpPopup)]
    [InlineData(ContentTypes.SpecialOffer)]
    [InlineData(ContentTypes.NoInternetOverlay)]
    [InlineData(ContentTypes.AdsNotReadyOverlay)]
    [InlineData(ContentTypes.PurchaseItemOverlay)]
    public void Back_closes_the_screen_and_leaves_the_game_running(string contentType)
    {
        using var game = TestGame.Start(realScreens: true);
        game.RunUntil(() => RingMerge.Game.Gameplay.GameController.IsInitialized && Nav.Overlay is not { ActiveView: not null }, 30f);
        GameSetup.OpenWhenReady(contentType);
        Assert.True(game.RunUntil(() => Showing(contentType), 10f), $"{contentType} never opened");
        game.Host.StepSeconds(1f);

        game.Host.Script.Tap(Key.Escape);
        Assert.True(game.RunUntil(() => !Showing(contentType), 5f), $"{contentType} stayed up after the back key");
        Assert.False(game.Host.QuitRequested);
    }

    private static bool Showing(string contentType) =>
        Nav.Popup?.ActiveView?.ContentType == contentType || Nav.Overlay?.ActiveView?.ContentType == contentType;
}
