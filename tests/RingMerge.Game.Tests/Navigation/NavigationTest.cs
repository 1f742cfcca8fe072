/*
 * Shared ground for the navigation tests: a headless host, a context and the panel, popup and
 * overlay managers, set up anew for each test. Derived classes define small views by type name,
 * then act on a manager and let frames pass with Settle or Seconds. Build wires each view to write
 * into Reports, and the log goes into Lines, so tests compare the order of events in these two
 * lists.
 */
using RingMerge.Game.Scenarios;
using System.Collections;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Tests.NavigationTests;

/// <summary>A fresh host and context with the three managers, tiny screens and the log captured.</summary>
public abstract class NavigationTest : IDisposable
{
    protected NavigationTest()
    {
        Host = new HeadlessHost();
        // Navigation and the lists are set by property initializers, which run before this body.
        // The debug switches and the sink come before the template so that lines logged while the
        // managers are built are caught too, and the closing step gives them their first frame.
        StandInContext.Create(Host, navigation: Navigation);
        KesLog.IsDebugModeOn = true;
        KesLog.AreDebugLinesOn = true;
        PlatformLog.SetSink((severity, line) => Lines.Add(severity + ": " + line));
        Root = NavigationTemplate.Create(Host.Scene, Navigation);
        Host.Step();
    }

    protected HeadlessHost Host { get; }
    protected SceneNavigation Navigation { get; } = new();
    protected TalNavigation Root { get; }
    protected List<string> Lines { get; } = new();
    protected PanelManager Panels => Root.PanelManager!;
    protected PopupManager Popups => Root.PopupManager!;
    protected OverlayManager Overlays => Root.OverlayManager!;
    protected GameObject Blocker => Popups.PopupRaycastBlocker!;
    /// <summary>Every Opened and Closed a test view reported, as "Type opened" / "Type closed".</summary>
    protected List<string> Reports { get; } = new();

    /// <summary>
    /// The type string is at once the key in the manager, the name of the object and the
    /// ContentType in the reports. The factory runs when the manager needs the view.
    /// </summary>
    protected void DefinePanel(string type) => Panels.AddTemplate(type, parent => Build<TestPanel>(type, parent));

    protected void DefinePopup(string type, bool closeButton = true) =>
        Popups.AddTemplate(type, parent => Build<TestPopup>(type, parent, closeButton));

    protected void DefineOverlay(string type, bool closeButton = true) =>
        Overlays.AddTemplate(type, parent => Build<TestOverlay>(type, parent, closeButton));

    /// <summary>
    /// Subscribes before the view is handed over, so its first opening is already reported. Without
    /// closeButton, CloseButton is left unset, and that is how tests get a view that Escape cannot
    /// close.
    /// </summary>
    protected T Build<T>(string type, Transform parent, bool closeButton = false) where T : ContentBase, new()
    {
        var view = Host.Scene.CreateUi<T>(type, parent);
        view.ContentType = type;
        view.Opened += () => Reports.Add(view.ContentType + " opened");
        view.Closed += _ => Reports.Add(view.ContentType + " closed");
        if (closeButton)
        {
            var control = Host.Scene.CreateUi<CloseControl>(type + "Close", view.Transform);
            if (view is PopupView popup) popup.CloseButton = control;
            if (view is OverlayView overlay) overlay.CloseButton = control;
        }
        return view;
    }

    protected void Seconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Long enough for any open, close, fixed-step delay and end-of-frame wait to pass.</summary>
    protected void Settle() => Host.StepSeconds(1.5f);

    protected string? ActivePopup => Popups.ActiveView?.ContentType;

    public void Dispose()
    {
        // The log sink is static, so it is released here; otherwise later lines would still go
        // into this finished test's list.
        PlatformLog.SetSink(null);
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    public sealed class TestPanel : PanelView
    {
        public Func<bool>? Back { get; set; }
        /// <summary>
        /// Without a Back function the panel answers false, meaning it did not handle the press and
        /// the default back action applies.
        /// </summary>
        public override bool HandleBack() => Back?.Invoke() ?? false;
    }

    public sealed class TestPopup : PopupView
    {
        public object? Payload { get; private set; }

        public override void Open(PopupParams parameters)
        {
            // Stored before the base opens the view, so an Opened listener can already read it.
            // Parameters of another kind give null.
            Payload = (parameters as PayloadPopupParams)?.Payload;
            base.Open(parameters);
        }
    }

    public sealed class TestOverlay : OverlayView
    {
    }

    public sealed class TestAsyncPopup : AsyncPopupView
    {
        public bool Ready { get; set; } = true;
        public bool Allowed { get; set; } = true;
        /// <summary>Frames the content routine has run for.</summary>
        public int PreparingFrames { get; private set; }

        public override bool CheckRequiredConditions(AsyncPopupParams? parameters) => Allowed;

        public override IEnumerator InitializeContent()
        {
            // Adds one for each frame spent waiting. If Ready is true from the start, the routine
            // ends without yielding and the count stays 0; if the routine is stopped, the count
            // freezes.
            while (!Ready)
            {
                PreparingFrames++;
                yield return null;
            }
        }
    }
}
