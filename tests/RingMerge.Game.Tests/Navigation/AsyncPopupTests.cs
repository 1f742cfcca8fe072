/*
 * Checks popups that must prepare content before they show, using a TestAsyncPopup whose Ready and
 * Allowed flags stand for slow content and failed conditions. Each test registers the popup, lets
 * frames pass, and compares the order of open and close reports. The recurring rule is that a
 * popup which gives up must take its own loading overlay with it and let the queue move on to
 * popup B.
 */
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Tests.NavigationTests;

public sealed class AsyncPopupTests : NavigationTest
{
    private readonly TestAsyncPopup _popup;

    public AsyncPopupTests()
    {
        DefineOverlay(ContentTypes.LoadingOverlay, closeButton: false);
        DefineOverlay("Notice");
        DefinePopup("B");
        // Built here and registered as a finished view, not through a template, so the tests hold
        // the very instance that will be shown and can set its flags beforehand. It is inactive
        // until the manager opens it.
        _popup = Build<TestAsyncPopup>("Board", Popups.ContentRoot!, closeButton: true);
        _popup.GameObject.SetActive(false);
        Popups.AddDefinition("Board", _popup);
    }

    [Fact]
    public void Its_loading_overlay_shows_while_the_content_prepares_and_goes_before_the_popup_shows()
    {
        _popup.Ready = false;
        Popups.Register(new AsyncPopupParams("Board", waitTimeInSeconds: AsyncPopupParams.NoTimeLimit));
        Settle();
        Assert.Equal(ContentTypes.LoadingOverlay, Overlays.ActiveView?.ContentType);
        Assert.Equal(new[] { "LoadingOverlay opened" }, Reports);

        // A click on the close button during preparation must not end the popup; it stays the
        // active one and still opens once the content is ready.
        _popup.CloseButton!.Click();
        Settle();
        Assert.Equal("Board", ActivePopup);

        _popup.Ready = true;
        Settle();

        Assert.Null(Overlays.ActiveView);
        Assert.Equal(new[] { "LoadingOverlay opened", "LoadingOverlay closed", "Board opened" }, Reports);
    }

    [Fact]
    public void An_overlay_already_on_screen_is_neither_covered_nor_closed_by_the_popup()
    {
        Overlays.Open("Notice");
        Popups.Register(new AsyncPopupParams("Board"));
        Settle();

        Assert.Equal("Notice", Overlays.ActiveView?.ContentType);
        // Ready is true by default, so the popup opens without waiting while Notice keeps its
        // place as the active overlay.
        Assert.Contains("Board opened", Reports);
        Assert.DoesNotContain(Reports, r => r.StartsWith("LoadingOverlay", StringComparison.Ordinal));
    }

    [Fact]
    public void A_popup_that_runs_out_of_time_closes_its_overlay_and_the_next_popup_comes()
    {
        _popup.Ready = false;
        // A limit of 0 seconds runs out as soon as waiting begins, because Ready stays false.
        Popups.Register(new AsyncPopupParams("Board", waitTimeInSeconds: 0));
        Popups.Register("B", NavigationType.Queue);
        Settle();
        Settle();

        Assert.Contains(Lines, l => l.Contains("Waiting timer has finished. Closing popup!", StringComparison.Ordinal));
        // Board reports a close without ever having reported an open, so code that listens for
        // closes must not expect an open before each one.
        Assert.Equal(new[] { "LoadingOverlay opened", "LoadingOverlay closed", "Board closed", "B opened" }, Reports);
        Assert.Null(Overlays.ActiveView);
    }

    [Fact]
    public void A_popup_whose_conditions_fail_never_shows_and_lets_the_next_one_open()
    {
        _popup.Allowed = false;
        Popups.Register(new AsyncPopupParams("Board"));
        Popups.Register("B", NavigationType.Queue);
        Settle();

        Assert.Equal("B", ActivePopup);
        Assert.DoesNotContain("Board opened", Reports);
        // Checked with B already open: the popup that was refused must not leave the raycast
        // blocker switched on.
        Assert.False(Blocker.ActiveSelf);
    }

    [Fact]
    public void Escape_while_the_content_prepares_gives_up_on_the_popup_its_overlay_goes_and_the_next_popup_comes()
    {
        _popup.Ready = false;
        Popups.Register(new AsyncPopupParams("Board"));
        Popups.Register("B", NavigationType.Queue);
        Settle();
        Assert.Equal(ContentTypes.LoadingOverlay, Overlays.ActiveView?.ContentType);

        Host.Script.Tap(Engine.Input.Key.Escape);
        Host.Step();
        // The content routine counts its frames, so an unchanged count after settling proves that
        // Escape stopped the routine and did not merely hide the popup.
        var framesAtEscape = _popup.PreparingFrames;
        Settle();

        Assert.Equal(framesAtEscape, _popup.PreparingFrames);
        Assert.Equal(new[] { "LoadingOverlay opened", "LoadingOverlay closed", "Board closed", "B opened" }, Reports);
        Assert.Equal("B", ActivePopup);
        Assert.Null(Overlays.ActiveView);
    }

    [Theory]
    [InlineData(true)]    // runs out of time again
    [InlineData(false)]   // its conditions fail the second time
    public void Shown_a_second_time_it_closes_again_reports_its_close_and_the_queue_goes_on(bool timesOut)
    {
        var closes = new List<bool>();
        // Builds fresh parameters for each showing, both reporting to the same list, so two
        // entries mean one callback per showing.
        AsyncPopupParams Showing() => new("Board", waitTimeInSeconds: 0) { CloseCallback = closes.Add };
        _popup.Ready = false;
        Popups.Register(Showing());
        Settle();
        Assert.Single(closes);
        // Cleared so that the Board closed report looked for below can only come from the second
        // showing.
        Reports.Clear();

        // Ready is still false. With true the second showing passes its conditions and runs out of
        // its 0 seconds; with false it is turned away by the conditions.
        _popup.Allowed = timesOut;
        Popups.Register(Showing());
        Popups.Register("B", NavigationType.Queue);
        Settle();

        Assert.Equal(2, closes.Count);
        Assert.Equal("B", ActivePopup);
        Assert.Contains("Board closed", Reports);
        Assert.Null(Overlays.ActiveView);
    }
}
