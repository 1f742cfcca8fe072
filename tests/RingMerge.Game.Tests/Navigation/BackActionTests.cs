/*
 * Checks who gets the back key when a panel, a popup and an overlay may be on screen together.
 * Show brings up the wanted mix and clears the reports, PressEscape sends one full key press, and
 * the reports that follow tell which view reacted. An empty result means that nothing opened or
 * closed.
 */
using RingMerge.Engine.Input;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Tests.NavigationTests;

public sealed class BackActionTests : NavigationTest
{
    public BackActionTests()
    {
        // Locked and Spinner are built without a close button; they are the popup and the overlay
        // that do not close on Escape.
        DefinePanel(ContentTypes.MainMenuPanel);
        DefinePanel("End");
        DefinePopup("A");
        DefinePopup("Locked", closeButton: false);
        DefineOverlay("Notice");
        DefineOverlay("Spinner", closeButton: false);
    }

    /// <summary>
    /// The key is down for one frame and released in the next, so two calls in a row are seen as
    /// two separate presses.
    /// </summary>
    private void PressEscape()
    {
        Host.Script.Press(Key.Escape);
        Host.Step();
        Host.Script.Release(Key.Escape);
        Host.Step();
    }

    private void Show(string panel, string? popup, string? overlay)
    {
        Panels.ChangePanel(panel, NavigationType.Queue, PanelTransitionType.None);
        // The panel settles first because popups wait while a panel is changing. The reports are
        // cleared last, leaving only what Escape causes.
        Settle();
        if (popup is not null) Popups.Register(popup, NavigationType.Queue);
        if (overlay is not null) Overlays.Open(overlay);
        Settle();
        Reports.Clear();
    }

    [Theory]
    [InlineData("End", "A", "Notice", "Notice closed")]         // the overlay, drawn on top, goes first
    [InlineData("End", "A", "Spinner", "A closed")]             // a spinner over a popup lets it give up
    [InlineData("End", "A", null, "A closed")]
    [InlineData("End", "Locked", null, "")]                     // a popup that refuses keeps the press
    [InlineData("End", null, "Notice", "Notice closed")]
    [InlineData("End", null, "Spinner", "")]
    [InlineData("End", null, null, "End closed, MainMenuPanel opened")]
    public void Escape_closes_the_top_overlay_else_the_popup_else_asks_the_panel(string panel, string? popup, string? overlay, string expected)
    {
        Show(panel, popup, overlay);

        PressEscape();
        Settle();

        Assert.Equal(expected, string.Join(", ", Reports));
    }

    [Fact]
    public void A_panel_that_handles_back_itself_keeps_the_press()
    {
        Show("End", null, null);
        var handled = 0;
        ((TestPanel)Panels.ActiveView!).Back = () => ++handled > 0;

        PressEscape();
        Settle();

        Assert.Equal(1, handled);
        Assert.Empty(Reports);
    }

    /// <summary>
    /// Gaps of 0.5 and 1.1 seconds fall on either side of the one second window. The main menu
    /// reports no open or close in either case.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.1f, false)]
    public void Two_presses_on_the_main_menu_within_a_second_quit(float secondsBetween, bool quits)
    {
        Show(ContentTypes.MainMenuPanel, null, null);

        PressEscape();
        Seconds(secondsBetween);
        PressEscape();

        Assert.Equal(quits, Host.QuitRequested);
        Assert.Empty(Reports);
    }
}
