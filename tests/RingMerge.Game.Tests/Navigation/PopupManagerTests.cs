/*
 * Exercises the popup line end to end: registrations wait in a StackQueue, one popup at a time
 * becomes the active view, and closing it lets the next one open. The fixture's constructor
 * defines the types A, B and C on the host built by the base class, and the tests then register,
 * step time and read back the active popup, the Waiting line and the Reports log. Nothing moves
 * until the host steps, so a registration or a Close must be followed by Settle, Step or StepUntil
 * before its effect is asserted.
 */
using RingMerge.Engine.Core;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Tests.NavigationTests;

public sealed class PopupManagerTests : NavigationTest
{
    public PopupManagerTests()
    {
        // "D", "Missing" and the panel names are left undefined here, so tests that need a panel
        // define it themselves and "Missing" stands for a type with no screen.
        foreach (var type in new[] { "A", "B", "C" }) DefinePopup(type);
    }

    /// <summary>
    /// Push adds at the front and Enqueue at the back, so A, B pushed, C gives B A C. Pop and
    /// PeekStack work on the front, while Dequeue takes the back, which is why it returns C and not
    /// B. An emptied line answers null rather than throwing.
    /// </summary>
    [Fact]
    public void StackQueue_takes_at_both_ends_and_finds_popups_by_content_type()
    {
        var line = new StackQueue<PopupParams>();
        line.Enqueue(new PopupParams("A"));
        line.Push(new PopupParams("B"));
        line.Enqueue(new PopupParams("C"));

        Assert.Equal(new[] { "B", "A", "C" }, line.Select(p => p.ContentType));
        // The lookup passes a different object with its own order argument, so a match shows that
        // the content type decides, not the reference.
        Assert.True(line.CheckIfExists(new PopupParams("A", NavigationType.Stack)));
        Assert.False(line.CheckIfExists(new PopupParams("D")));
        Assert.Equal("B", line.PeekStack()!.ContentType);
        Assert.Equal("C", line.Dequeue()!.ContentType);
        Assert.Equal("B", line.Pop()!.ContentType);
        Assert.Equal("A", line.Pop()!.ContentType);
        Assert.Null(line.Pop());
        Assert.Null(line.PeekQueue());
    }

    /// <summary>
    /// Opening runs from the front of the line. For "A:q B:q C:s", A and B line up as A B and C is
    /// then pushed ahead, giving C A B. All three are registered before any step, so none has
    /// opened when the last one joins.
    /// </summary>
    [Theory]
    [InlineData("A:q B:q C:q", "A B C")]
    [InlineData("A:q B:q C:s", "C A B")]
    [InlineData("A:s B:s C:q", "B A C")]
    public void Popups_registered_together_open_one_at_a_time_in_line_order(string registrations, string expected)
    {
        foreach (var entry in registrations.Split(' '))
        {
            var (type, order) = (entry[..1], entry[2] == 's' ? NavigationType.Stack : NavigationType.Queue);
            Popups.Register(type, order);
        }

        var opened = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(Host.StepUntil(() => Popups.ActivePopupView?.IsOpened == true, 2f));
            opened.Add(ActivePopup!);
            // The open popup has already left the line, so the waiting count runs 2, 1, 0.
            Assert.Equal(2 - i, Popups.Waiting.Count());
            Popups.Close();
            // Waiting for the active view to clear keeps the next pass from reading the popup that
            // is still closing.
            Assert.True(Host.StepUntil(() => Popups.ActiveView is null, 2f));
        }

        Assert.Equal(expected.Split(' '), opened);
        Settle();
        Assert.False(Blocker.ActiveSelf);
        Assert.False(Popups.BackgroundImage!.GameObject.ActiveSelf);
        Assert.True(Popups.IsQueueStackEmpty);
    }

    [Fact]
    public void A_popup_registered_while_another_is_open_or_closing_waits_and_opens_after_it()
    {
        Navigation.RegisterPopup("A", stackOrder: false);
        Settle();
        Navigation.RegisterPopup("B", stackOrder: true);
        Settle();
        Assert.Equal("A", ActivePopup);
        Assert.True(Navigation.HasWaitingPopups);

        Popups.Close();
        // One step puts A into its closing animation without finishing it, so C arrives between
        // two popups.
        Host.Step();
        Navigation.RegisterPopup("C", stackOrder: false);   // during A's closing animation
        Settle();
        Assert.Equal("B", ActivePopup);
        Popups.Close();
        Settle();
        Assert.Equal("C", ActivePopup);
        Popups.Close();
        Settle();

        // The log proves the popups never overlapped: B, registered in stack order, goes before C,
        // and each closing is reported ahead of the next opening.
        Assert.Equal(new[] { "A opened", "A closed", "B opened", "B closed", "C opened", "C closed" }, Reports);
        Assert.False(Navigation.HasWaitingPopups);
    }

    /// <summary>
    /// Both popups are registered in queue order, which would normally open A first; being held
    /// back by ShouldOpenPopup reverses them.
    /// </summary>
    [Fact]
    public void Popups_wait_while_the_ring_merges_and_open_once_it_settles()
    {
        Navigation.ShouldOpenPopup = false;
        Navigation.RegisterPopup("A", stackOrder: false);
        Navigation.RegisterPopup("B", stackOrder: false);
        Settle();
        Assert.Null(Popups.ActiveView);

        Navigation.ShouldOpenPopup = true;
        Settle();

        // What could not open at once went to the front, the later one in front of the earlier.
        Assert.Equal("B", ActivePopup);
        Assert.Equal(new[] { "A" }, Popups.Waiting.Select(p => p.ContentType));
    }

    [Fact]
    public void A_popup_with_no_screen_is_skipped_and_neither_input_nor_the_line_stays_stuck()
    {
        Popups.Register("Missing", NavigationType.Queue);
        Popups.Register("A", NavigationType.Queue);
        Settle();

        Assert.Equal("A", ActivePopup);
        Assert.Contains(Lines, l => l.Contains("Content Definition could NOT be found!", StringComparison.Ordinal));
        Popups.Close();
        Settle();
        Assert.False(Blocker.ActiveSelf);

        // This time nothing follows the missing popup, so no later opening or closing could switch
        // the input blocker off on its behalf.
        Popups.Register("Missing", NavigationType.Queue);
        Settle();
        Assert.False(Blocker.ActiveSelf);
        Assert.True(Popups.IsQueueStackEmpty);
    }

    [Fact]
    public void A_popup_whose_screen_was_destroyed_while_it_waited_never_opens()
    {
        Popups.Register("A", NavigationType.Queue);
        Settle();
        // B's view is fetched before it ever opens, so there is an object to destroy while its
        // registration still waits behind A.
        var doomed = Popups.GetPopupView("B")!;
        Popups.Register("B", NavigationType.Queue);
        Popups.Register("C", NavigationType.Queue);
        Component.Destroy(doomed.GameObject);
        Host.Step();

        Popups.Close();
        Settle();

        Assert.Equal("C", ActivePopup);
        Assert.DoesNotContain("B opened", Reports);
        Assert.Null(Popups.GetPopupView("B"));
    }

    /// <summary>
    /// No step runs here, so all accepted registrations are still in the line and can be compared
    /// directly. The second A is dropped with a log line, while B, not being in NoDuplicateList,
    /// waits twice.
    /// </summary>
    [Fact]
    public void A_no_duplicate_type_is_kept_once_while_other_types_may_wait_twice()
    {
        Popups.NoDuplicateList.Add("A");
        Popups.Register("A", NavigationType.Queue);
        Popups.Register("A", NavigationType.Queue);
        Popups.Register("B", NavigationType.Queue);
        Popups.Register("B", NavigationType.Queue);

        Assert.Equal(new[] { "A", "B", "B" }, Popups.Waiting.Select(p => p.ContentType));
        Assert.Contains(Lines, l => l.Contains("Same content with type A exists in queue. Discarding...", StringComparison.Ordinal));
    }

    [Fact]
    public void A_popup_held_back_by_the_panel_waits_for_a_panel_that_allows_it()
    {
        DefinePanel("Menu");
        DefinePanel("End");
        // End's list names B, yet it is the unlisted A that gets held back; despite the
        // dictionary's name, being absent from the list is what stops A here. Menu has no entry,
        // and A opens under it.
        Popups.PanelBlackListDictionary["End"] = new List<string> { "B" };
        Panels.ChangePanel("End", NavigationType.Queue, PanelTransitionType.None);
        Settle();

        Popups.Register("A", NavigationType.Queue);
        Settle();
        Assert.Null(Popups.ActiveView);
        // A popup that is merely held back must not leave the blocker on, or the player could not
        // leave the panel.
        Assert.False(Blocker.ActiveSelf);

        Panels.ChangePanel("Menu", NavigationType.Queue, PanelTransitionType.None);
        Settle();
        Assert.Equal("A", ActivePopup);
    }

    [Fact]
    public void Closing_twice_or_closing_while_opening_reports_each_once_and_stops_the_scale_in()
    {
        Popups.Register("A", NavigationType.Queue);
        Assert.True(Host.StepUntil(() => Popups.ActiveView is not null, 1f));
        // A step into the opening, so the scale-in is under way but "A opened" has not been
        // reported.
        Host.Step();
        var view = Popups.ActivePopupView!;

        Popups.Close();
        Popups.Close();
        Host.Step();
        Popups.Close();
        Settle();

        Assert.Equal(new[] { "A closed" }, Reports);
        // The view rests at the closed scale of 0.3. A scale-in left running would carry it on
        // towards 1, the scale an opened popup reaches.
        Assert.Equal(0.3f, view.Transform.LocalScale.X, 3);
        Assert.False(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void Popups_animate_in_real_time_while_the_game_is_paused()
    {
        // With the time scale at 0, scaled time stands still, so an animation driven by it would
        // never report the opening.
        Host.Time.TimeScale = 0f;
        Popups.Register("A", NavigationType.Queue);
        Settle();

        Assert.Equal(new[] { "A opened" }, Reports);
        Assert.Equal(1f, Popups.ActivePopupView!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_custom_opening_animation_shows_the_close_control_only_when_it_calls_back()
    {
        Action? done = null;
        // The custom animation just stores its callback, so the popup stays half open until the
        // test calls it, however long Settle runs.
        Popups.Register(new PopupParams("A", NavigationType.Queue, (_, callback) => done = callback));
        Settle();
        var view = Popups.ActivePopupView!;
        Assert.False(view.CloseButton!.GameObject.ActiveSelf);
        Assert.Empty(Reports);

        done!();

        Assert.True(view.CloseButton.GameObject.ActiveSelf);
        Assert.Equal(new[] { "A opened" }, Reports);
        view.CloseButton.Click();
        Settle();
        Assert.Equal(new[] { "A opened", "A closed" }, Reports);
    }

    [Fact]
    public void A_payload_from_the_game_flow_reaches_its_popup_and_the_close_callback_gets_the_outcome()
    {
        Navigation.RegisterPopup("A", stackOrder: false, parameters: 42);
        Settle();
        var view = (TestPopup)Popups.ActivePopupView!;
        Assert.Equal(42, view.Payload);

        bool? outcome = null;
        // The outcome is true only if the callback receives success and the active view is already
        // cleared when it runs. It starts as null, so a callback that never comes fails the test
        // too.
        Popups.Register(new PopupParams("B") { CloseCallback = success => outcome = success && Popups.ActiveView is null });
        Popups.Close();
        Settle();
        Popups.ActivePopupView!.IsSuccess = true;
        Popups.Close();
        Settle();
        Assert.True(outcome);
    }
}
