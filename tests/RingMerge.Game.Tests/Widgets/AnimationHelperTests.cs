/*
 * Checks the small animation helpers: the animator that turns an active flag or a progress value
 * into steps, the button look driven by those steps, and the number counter with the money label
 * built on it. A recorder or a real button sits behind the animator and shows what reached it. The
 * plain counter is advanced by calling Update by hand, while the money label is advanced by
 * stepping the host. Expected values are mostly linear blends between a start and an end state.
 */
using System.Globalization;
using System.Numerics;
using RingMerge.Engine.Ui;
using RingMerge.Game.Navigation.Widgets;

namespace RingMerge.Game.Tests.Widgets;

public sealed class AnimationHelperTests : WidgetTest
{
    /// <summary>
    /// Stands in as the animated object and keeps the calls in order, so a test can check the step
    /// size as well as the progress.
    /// </summary>
    private sealed class Recorder : IAnimatable
    {
        public List<(float T, float Delta)> Calls { get; } = new();
        public void Animate(float t, float delta) => Calls.Add((t, delta));
    }

    private sealed class Button
    {
        public required ButtonAnimator Animator { get; init; }
        public required RectTransform Container { get; init; }
        public required RectTransform Element { get; init; }
        public required RectTransform ActiveIcon { get; init; }
        public required RectTransform InactiveIcon { get; init; }
    }

    private Button MakeButton()
    {
        var element = Ui("Button").GetRectTransform();
        element.Place(UiAnchor.Center, Vector2.Zero, new Vector2(200, 180));
        var container = Ui("Container", element).GetRectTransform();
        // Both anchors share y = 0.5, so the height comes from SizeDelta alone and not from the
        // parent.
        container.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        var activeIcon = Ui("ActiveIcon", container).GetRectTransform();
        var inactiveIcon = Ui("InactiveIcon", container).GetRectTransform();
        var activePlace = Ui("ActivePlace", container).GetRectTransform();
        activePlace.AnchoredPosition = new Vector2(0, -40);
        var passivePlace = Ui("PassivePlace", container).GetRectTransform();
        passivePlace.AnchoredPosition = new Vector2(0, 0);
        var label = Ui("Text", container).AddComponent<Label>();
        // The two states are far enough apart to read the progress off the sizes: halfway gives a
        // container height of 150 and an element width of 300.
        var animator = new ButtonAnimator
        {
            Element = element, ContainerTransform = container, ActiveIcon = activeIcon.GameObject, InactiveIcon = inactiveIcon.GameObject,
            ActiveIconTransform = activePlace, InactiveIconTransform = passivePlace, Text = label,
            InitialState = new ButtonAnimator.State(100, 200, new Vector2(1, 1), IconActive: false),
            FinalState = new ButtonAnimator.State(200, 400, new Vector2(2, 2), IconActive: true),
        };
        return new Button { Animator = animator, Container = container, Element = element, ActiveIcon = activeIcon, InactiveIcon = inactiveIcon };
    }

    [Fact]
    public void Initializing_gives_a_passive_widget_a_full_step_down_and_an_active_one_at_rest_no_step()
    {
        var recorder = new Recorder();
        // The callback sets Animatable before the widget initializes; otherwise the first step
        // would not reach the recorder.
        var animator = Ui("Tab").AddComponent<InterpolationAnimator>(a => a.Animatable = recorder);
        Assert.Equal((0f, -1f), Assert.Single(recorder.Calls));

        // Going from 0 to 1 is a step of 1. Asking again still reports progress 1, but with a step
        // of 0.
        animator.SetActive(true);
        animator.SetActive(true);
        Assert.Equal(new[] { (0f, -1f), (1f, 1f), (1f, 0f) }, recorder.Calls);

        // Passive from anywhere is a full step down again.
        animator.Animate(0.3f);
        animator.SetActive(false);
        Assert.Equal((0f, -1f), recorder.Calls[^1]);
        Assert.Equal(0f, animator.T);
        // RuntimeTest keeps the last progress given to Animate, untouched by SetActive. Test
        // replays it from the present T of 0, hence a step of 0.3.
        Assert.Equal(0.3f, animator.RuntimeTest);
        animator.Test();
        Assert.Equal((0.3f, 0.3f), recorder.Calls[^1]);
    }

    [Fact]
    public void Button_follows_the_progress_and_shows_the_icon_of_where_it_is_heading()
    {
        var button = MakeButton();
        var animator = Ui("Tab").AddComponent<InterpolationAnimator>(a => a.Animatable = button.Animator);
        Assert.False(button.ActiveIcon.GameObject.ActiveSelf);
        Assert.True(button.InactiveIcon.GameObject.ActiveSelf);
        Assert.Equal(100f, button.Container.Rect.Height, 3);

        animator.Animate(0.5f);

        Assert.Equal(150f, button.Container.Rect.Height, 3);
        Assert.Equal(300f, button.Element.Rect.Width, 3);
        // Both icons travel together between the two places, y = 0 and y = -40, so halfway is -20
        // whichever of them is visible.
        Assert.Equal(new Vector2(0, -20), button.ActiveIcon.AnchoredPosition);
        Assert.Equal(new Vector2(0, -20), button.InactiveIcon.AnchoredPosition);
        Assert.True(button.ActiveIcon.GameObject.ActiveSelf);
        Assert.False(button.InactiveIcon.GameObject.ActiveSelf);

        // Back down a little: heading for the passive look already.
        animator.Animate(0.4f);
        // The sign of the step picks the icon: going from 0.5 to 0.4 is a step of -0.1, so the
        // passive one shows.
        Assert.False(button.ActiveIcon.GameObject.ActiveSelf);
        Assert.Equal(140f, button.Container.Rect.Height, 3);
    }

    [Fact]
    public void An_active_button_initialized_at_rest_is_left_exactly_as_it_is()
    {
        var button = MakeButton();
        var animator = Ui("Tab").AddComponent<InterpolationAnimator>(a =>
        {
            a.Animatable = button.Animator;
            a.Active = true;
        });
        Assert.Equal(200f, button.Container.Rect.Height, 3);
        // 123 is a height that neither state gives, so if Initialize applied the final state again
        // it would show as 200.
        button.Container.SizeDelta = new Vector2(0, 123);

        animator.Initialize();

        Assert.Equal(123f, button.Container.SizeDelta.Y);
    }

    /// <summary>
    /// Counting up takes the whole duration: 0.5 s at 60 updates a second is 30 updates. A fall
    /// from 150 to 100 lands on the first update, although it is given the same 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(100, 150, 0.5f, 30, 150f)]
    [InlineData(150, 100, 0.5f, 1, 100f)]
    [InlineData(0, 1000, 1f, 60, 1000f)]
    public void Count_reaches_its_target_exactly_and_stays(int from, int to, float duration, int frames, float shownAfter)
    {
        var counter = new NumberAnimator();
        counter.InitializeValue(from);
        counter.UpdateValue(to, duration);
        for (var i = 0; i < frames - 1; i++) counter.Update(1f / 60f);
        // Rules out an early arrival. The one-frame row is left out because its loop has not run a
        // single update yet.
        if (frames > 1) Assert.NotEqual(shownAfter, counter.CurrentValue);

        counter.Update(1f / 60f);
        Assert.Equal(shownAfter, counter.CurrentValue);
        // Two more seconds of updates must neither overshoot the target nor restart the count.
        for (var i = 0; i < 120; i++) counter.Update(1f / 60f);
        Assert.Equal(shownAfter, counter.CurrentValue);
        Assert.False(counter.IsCounting);
    }

    [Fact]
    public void A_count_asked_for_before_a_first_value_is_skipped()
    {
        var counter = new NumberAnimator();
        counter.UpdateValue(500, 1f);
        counter.Update(0.5f);
        Assert.Equal(0f, counter.CurrentValue);
        Assert.False(counter.IsInitialized);

        var label = Ui("Money").AddComponent<Label>();
        // The label goes through the same rule: without InitializeValue first, UpdateValue writes
        // no text.
        var money = label.GameObject.AddComponent<MoneyIndicator>(m => m.Text = label);
        money.UpdateValue(500);
        Host.StepFrames(3);
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void Money_counts_up_in_half_a_second_grouped_and_drops_at_once()
    {
        var previous = CultureInfo.CurrentCulture;
        // The thousands separator depends on the culture, so it is fixed here and put back in the
        // finally block even when an assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            var label = Ui("Money").AddComponent<Label>();
            var money = label.GameObject.AddComponent<MoneyIndicator>(m => m.Text = label);
            money.InitializeValue(1000);
            Assert.Equal("1,000", label.Text);

            money.UpdateValue(3000);
            Host.StepSeconds(0.25f);
            // Half of the half second has passed: 1000 + 0.5 * 2000 = 2000, with room for frame
            // rounding.
            Assert.InRange(money.CurrentValue, 1900f, 2100f);
            Host.StepSeconds(0.3f);
            Assert.Equal("3,000", label.Text);

            money.UpdateValue(1234);
            Host.Step();
            Assert.Equal("1,234", label.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
