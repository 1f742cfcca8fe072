/*
 * Counts down to an expiry time, checking every frame but writing the label only when the whole
 * second changes. Initialize sets the end time and activates the object; OnEnable picks the
 * prefix, and OnDisable blanks the label.
 */
using System.Globalization;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>The time left on a board, on the service's clock; past the end it reads 00:00.</summary>
public sealed class RemainingTimeElement : Component
{
    public const string RemainingPrefix = "Remaining: ";

    private DateTime _expireDate;
    /// <summary>
    /// The second now on the label; -1 can't match a real value, which is never below 0, so it
    /// forces the next write.
    /// </summary>
    private long _shownSeconds = -1;
    private string _prefix = "";

    public Label? Text { get; set; }
    public bool ShowRemainingText { get; set; } = true;

    public void Initialize(DateTime expireDate)
    {
        _expireDate = expireDate;
        _shownSeconds = -1;
        GameObject.SetActive(true);
        Refresh();
    }

    protected override void OnEnable()
    {
        // The prefix is read only on enabling, so a later change of ShowRemainingText waits for
        // the next enable.
        _prefix = ShowRemainingText ? RemainingPrefix : "";
        _shownSeconds = -1;
    }

    protected override void OnDisable()
    {
        if (Text is { } text) text.Text = "";
    }

    protected override void Update() => Refresh();

    // The text is made again only when the second it shows changes.
    private void Refresh()
    {
        // Rounds down, so 59.9 seconds left shows 00:59, and a passed expiry is held at 0.
        var seconds = Math.Max(0L, (long)Math.Floor((_expireDate - KesGm.ServerTimeNow).TotalSeconds));
        if (seconds == _shownSeconds || Text is not { } text) return;
        _shownSeconds = seconds;
        text.Text = Format(_prefix, TimeSpan.FromSeconds(seconds));
    }

    public static string Format(string prefix, TimeSpan span)
    {
        // The largest non-zero unit picks the layout: 90000 seconds gives "1 DAYS 1 HOURS", 3725
        // gives "01:02:05" and 59 gives "00:59".
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        if (span.Days > 0)
            return prefix + string.Format(CultureInfo.InvariantCulture, "{0} DAYS {1} HOURS", span.Days, span.Hours);
        if (span.Hours > 0)
            return prefix + string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds);
        return prefix + string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", span.Minutes, span.Seconds);
    }
}
