/*
 * Checks the order in which panels replace each other, how popups wait for that, and when an
 * overlay may open over another. Tests ask the managers, or SceneNavigation in front of them, for
 * a change, let frames pass and compare the reported opens and closes. Several requests are made
 * in the middle of a transition on purpose, because the rules for replacing and waiting only show
 * there.
 */
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Tests.NavigationTests;

public sealed class PanelAndOverlayTests : NavigationTest
{
    public PanelAndOverlayTests()
    {
        DefinePanel("Menu");
        DefinePanel("End");
        DefinePanel("Shop");
        DefinePopup("A");
        DefineOverlay("Spinner");
        DefineOverlay("Notice");
    }

    /// <summary>
    /// The three transitions look different but must give the same order, and each must end with
    /// popups allowed again and the fade image switched off.
    /// </summary>
    [Theory]
    [InlineData(PanelTransitionType.None)]
    [InlineData(PanelTransitionType.Slide)]
    [InlineData(PanelTransitionType.Crossfade)]
    public void Changing_the_panel_closes_the_old_one_and_then_opens_the_new_one(PanelTransitionType transition)
    {
        Panels.ChangePanel("Menu", NavigationType.Queue, transition);
        Settle();
        var menu = Panels.GetPanelView("Menu")!;

        Panels.ChangePanel("End", NavigationType.Queue, transition);
        Settle();

        Assert.Equal(new[] { "Menu opened", "Menu closed", "End opened" }, Reports);
        Assert.False(menu.GameObject.ActiveSelf);
        Assert.Equal("End", Panels.ActiveView?.ContentType);
        Assert.True(Popups.ShouldOpenPopup);
        Assert.False(Panels.FadeInOutBackgroundImage!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Changing_to_the_panel_already_shown_does_nothing()
    {
        Panels.ChangePanel("Menu", NavigationType.Queue, PanelTransitionType.None);
        Settle();
        // Set by hand as a marker. A panel change that really ran would end with popups allowed
        // again, so a value that is still false shows that the request was dropped.
        Navigation.ShouldOpenPopup = false;

        Navigation.ChangePanel("Menu");
        Settle();

        Assert.Equal(new[] { "Menu opened" }, Reports);
        Assert.False(Popups.ShouldOpenPopup);
    }

    [Fact]
    public void Double_clicks_during_a_panel_change_open_one_panel_the_last_one_asked_for()
    {
        Panels.ChangePanel("Menu", NavigationType.Queue, PanelTransitionType.None);
        Settle();

        // Shop replaces End while the crossfade is running, so End never reports an open, and
        // asking for the same panel twice does not open it twice.
        Panels.ChangePanel("End", NavigationType.Queue, PanelTransitionType.Crossfade);
        Host.Step();
        Panels.ChangePanel("End", NavigationType.Queue, PanelTransitionType.Crossfade);
        Panels.ChangePanel("Shop", NavigationType.Queue, PanelTransitionType.Crossfade);
        Host.Step();
        Panels.ChangePanel("Shop", NavigationType.Queue, PanelTransitionType.Crossfade);
        Settle();

        Assert.Equal(new[] { "Menu opened", "Menu closed", "Shop opened" }, Reports);
        Assert.Equal("Shop", Panels.ActiveView?.ContentType);
        Assert.DoesNotContain(Lines, l => l.Contains("ActiveView is NULL!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_popup_registered_during_a_panel_transition_opens_once_the_panel_has_opened()
    {
        Panels.ChangePanel("Menu", NavigationType.Queue, PanelTransitionType.None);
        Settle();
        Panels.ChangePanel("End", NavigationType.Queue, PanelTransitionType.Crossfade);
        Host.Step();
        Navigation.RegisterPopup("A", stackOrder: false);

        // At 0.4 seconds the crossfade is still under way, so the popup must be waiting; the
        // longer settle then lets End open first and A after it.
        Seconds(0.4f);
        Assert.Null(Popups.ActiveView);
        Settle();

        Assert.Equal(new[] { "Menu opened", "Menu closed", "End opened", "A opened" }, Reports);
    }

    [Fact]
    public void The_game_flow_hears_when_a_panel_has_opened()
    {
        var opened = new List<string>();
        Navigation.PanelOpened += opened.Add;

        // Both requests come without a frame in between, yet each panel's opening is announced, in
        // the order asked.
        Navigation.ChangePanel("Menu");
        Navigation.ChangePanel("End");
        Settle();

        Assert.Equal(new[] { "Menu", "End" }, opened);
    }

    [Fact]
    public void Only_one_overlay_opens_by_type_while_the_explicit_form_is_never_refused()
    {
        // Opening by type name returns null and logs a line when another overlay is active.
        // Passing OverlayParams skips that check, so Notice takes over as the active overlay.
        Assert.NotNull(Overlays.Open("Spinner"));
        Assert.Null(Overlays.Open("Notice"));
        Assert.Contains(Lines, l => l.Contains("Can NOT open Notice overlay because Spinner is ALREADY active!", StringComparison.Ordinal));
        Assert.True(Overlays.BackgroundImage!.GameObject.ActiveSelf);

        Assert.NotNull(Overlays.Open(new OverlayParams("Notice")));
        Assert.Equal("Notice", Overlays.ActiveView?.ContentType);

        // The second call arrives while the first close is still playing; the close of Notice must
        // be reported once all the same, and the background must go.
        Overlays.Close();
        Overlays.Close();
        Settle();
        Assert.Null(Overlays.ActiveView);
        Assert.False(Overlays.BackgroundImage.GameObject.ActiveSelf);
        Assert.Single(Reports, r => r == "Notice closed");
    }

    [Fact]
    public void An_overlay_without_animation_shows_and_hides_at_once()
    {
        // No frame is stepped in this test, so the open and the close have to finish inside the
        // calls. Close takes no arguments and follows the setting given at opening.
        Overlays.Open(new OverlayParams("Spinner", animationEnabled: false));
        Assert.Equal(new[] { "Spinner opened" }, Reports);

        Overlays.Close();

        Assert.Equal(new[] { "Spinner opened", "Spinner closed" }, Reports);
        Assert.Null(Overlays.ActiveView);
    }
}
