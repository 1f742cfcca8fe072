/*
 * Passes a toggle's changes on to whoever holds the tab, and keeps the tab's look in step with
 * them. A change runs through OnToggleChanged to ToggleClicked, which restyles the tab and raises
 * the shared notice. Select sets the same state and look from code but raises nothing, so a holder
 * can call it while handling a notice without starting a loop.
 */
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>One board's tab: bright and large while selected, half faded and smaller otherwise.</summary>
public sealed class LeaderboardToggleElement : Component
{
    public const float ActiveFontSize = 40f;
    public const float InactiveFontSize = 35f;

    public Graphic? ActiveBackground { get; set; }
    public Label? ActiveText { get; set; }
    public Toggle? Toggle { get; set; }

    /// <summary>The caption's size in design units (40 on, 35 off).</summary>
    public float DesignFontSize { get; private set; } = InactiveFontSize;

    /// <summary>
    /// Handlers are stored in the one shared notices object, so a subscriber hears all tabs and
    /// must tell its own apart by the first argument.
    /// </summary>
    public static event Action<LeaderboardToggleElement, bool>? Clicked
    {
        add => Singleton<LeaderboardScreenNotices>.Instance.ToggleClicked += value;
        remove => Singleton<LeaderboardScreenNotices>.Instance.ToggleClicked -= value;
    }

    public bool IsOn => Toggle?.IsOn == true;

    protected override void Awake()
    {
        // The toggle is hooked up only here, so it has to be assigned before Awake runs.
        if (Toggle is { } toggle) toggle.Changed += OnToggleChanged;
    }

    protected override void OnDestroy()
    {
        if (Toggle is { } toggle) toggle.Changed -= OnToggleChanged;
    }

    public void SetCaption(string caption)
    {
        if (ActiveText is { } text) text.Text = caption;
    }

    /// <summary>Selects the tab without a notice: the holder decides which board shows.</summary>
    public void Select(bool on)
    {
        Toggle?.SetIsOnWithoutNotify(on);
        ApplyLook(on);
    }

    public void ToggleClicked()
    {
        // Reads the toggle's current state, so without a toggle the tab counts as off.
        var on = IsOn;
        ApplyLook(on);
        Singleton<LeaderboardScreenNotices>.Instance.ToggleClicked?.Invoke(this, on);
    }

    private void OnToggleChanged(bool _) => ToggleClicked();

    private void ApplyLook(bool on)
    {
        ActiveBackground?.GameObject.SetActive(on);
        // Set before the label check, so the size is right even for a tab without a label.
        DesignFontSize = on ? ActiveFontSize : InactiveFontSize;
        if (ActiveText is not { } text) return;
        text.FontSize = LeaderboardLook.ToReference(DesignFontSize);
        text.Color = text.Color.WithAlpha(on ? 1f : 0.5f);
    }
}
