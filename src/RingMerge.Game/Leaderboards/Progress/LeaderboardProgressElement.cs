using System.Collections;
using System.Globalization;
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Routines;
using RingMerge.Engine.Tweens;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Navigation;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Leaderboards.Progress;

/// <summary>
/// Plays a league climb: shows the league as it stood before the gain, lifts the player's row,
/// slides it up to its new place while the rows it passes slide down by one (jumping the zone
/// separators, which stay put), and settles on the standings after the gain.
/// </summary>
public class LeaderboardProgressElement : Component
{
    public const string AnimationCoroutineKey = "AnimationCoroutine";
    public const string CompletedLine = "Leaderboard Progress Popup animation completed";

    private readonly List<LeaderboardProgressCell> _rowCells = new();
    private readonly List<LeaderboardProgressZoneCell> _zoneCells = new();
    private readonly List<LeaderboardProgressCellBase?> _cells = new();
    private readonly List<Tween> _tweens = new();
    private int _playerNewIndex;
    private int _playerPreviousIndex;
    private int _promotionRank = -1;
    private int _relegationRank = -1;
    private int _promotionIndex = -1;
    private int _relegationIndex = -1;
    private long _shownSeconds = long.MinValue;
    private bool _climbed;

    protected KesLog Log { get; } = new(nameof(LeaderboardProgressElement), DebugLevels.Debug);

    /// <summary>The masked window the list scrolls in.</summary>
    public RectTransform? Viewport { get; set; }
    /// <summary>The list itself, moved inside <see cref="Viewport"/> to scroll.</summary>
    public RectTransform? Content { get; set; }
    /// <summary>The stand-alone row that rises from below when the player's old row is out of view.</summary>
    public LeaderboardProgressCell? DummyPlayerCell { get; set; }
    public Label? RemainingTimeText { get; set; }
    public Vector2 CellSize { get; set; } = new(880, 104);
    public float Spacing { get; set; } = 14;
    /// <summary>Game seconds the standings before the gain are shown before the row moves.</summary>
    public float Delay { get; set; } = 0.25f;
    public float ScaleAmount { get; set; } = 1.06f;
    public float ScaleDuration { get; set; } = 0.12f;
    public Ease ScaleEase { get; set; } = Ease.OutQuad;
    public float MovementDuration { get; set; } = 0.55f;
    public Ease MovementEase { get; set; } = Ease.InOutCubic;

    public LeaderboardParams? Data { get; private set; }
    /// <summary>The league's rows; null entries are the zone separators once the list is built.</summary>
    public List<LeaderboardEntryModel?> LeaderboardData { get; private set; } = new();
    public int PlayerNewIndex => _playerNewIndex;
    public int PlayerPreviousIndex => _playerPreviousIndex;
    public int PromotionSeparatorIndex => _promotionIndex;
    public int RelegationSeparatorIndex => _relegationIndex;
    /// <summary>The slot views in list order, a separator's or a row's; none past the list.</summary>
    public IReadOnlyList<LeaderboardProgressCellBase?> Cells => _cells;
    public bool IsAnimating { get; private set; }
    public float Step => CellSize.Y + Spacing;
    private float ViewportHeight => Viewport?.SizeDelta.Y ?? 0f;

    /// <summary>The distance the list is scrolled down, in the list's units.</summary>
    public float ScrollOffset { get; private set; }

    /// <summary>Takes the league as prepared after the gain and shows it as it stood before.</summary>
    public void Set(LeaderboardParams data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        LeaderboardData = new List<LeaderboardEntryModel?>(data.LeaderboardEntryData);
        _playerNewIndex = data.PlayerIndex;
        // A player new to the shown rows rises from the bottom of the list.
        _playerPreviousIndex = Math.Min(data.PlayerPreviousRank - 1, LeaderboardData.Count - 1);
        _promotionRank = data.PromotionRank;
        _relegationRank = data.LeagueLevel == 1 ? -1 : data.RelegationRank;
        _promotionIndex = _relegationIndex = -1;
        _shownSeconds = long.MinValue;
        ShowStandingsBefore();
    }

    /// <summary>
    /// Lays out the standings before the gain, so the popup shows them from its first frame, while
    /// it scales in.
    /// </summary>
    private void ShowStandingsBefore()
    {
        _climbed = _playerNewIndex >= 0 && _playerPreviousIndex > _playerNewIndex;
        if (_climbed) SwapPlayerRank(_playerNewIndex, _playerPreviousIndex);
        var rowCount = LeaderboardData.Count;
        (_promotionIndex, _relegationIndex) = ProgressStandings.InsertSeparators(LeaderboardData, _promotionRank, _relegationRank);
        _playerNewIndex = ProgressStandings.RowToListIndex(_playerNewIndex, _promotionRank, _relegationRank, rowCount);
        _playerPreviousIndex = ProgressStandings.RowToListIndex(_playerPreviousIndex, _promotionRank, _relegationRank, rowCount);
        BuildCells();
        ScrollTo(_playerNewIndex);
    }

    /// <summary>Starts the climb a fixed step later; standings without one are complete as they are.</summary>
    public void Animate()
    {
        if (Data is null || IsAnimating) return;
        if (!_climbed)
        {
            OnAnimationComplete();
            return;
        }
        IsAnimating = true;
        CoroutineController.DoAfterFixedUpdate(StartClimb);
    }

    private void StartClimb()
    {
        if (!IsAnimating || IsDestroyed) return;
        var routine = IsInView(_playerPreviousIndex) ? CloseDistanceAnimation() : FarDistanceAnimation();
        CoroutineController.StartCoroutine(AnimationCoroutineKey, routine);
    }

    /// <summary>Writes the move to the error log, moves the row and renumbers the list.</summary>
    public void SwapPlayerRank(int oldIndex, int newIndex)
    {
        PlatformLog.Error(string.Format(CultureInfo.InvariantCulture, "Old INdex: {0}. New Index: {1}. Total player count: {2}",
            oldIndex, newIndex, LeaderboardData.Count));
        ProgressStandings.SwapPlayerRank(LeaderboardData, oldIndex, newIndex);
    }

    public void SwapPromotionAreas(int oldIndex, int newIndex) =>
        ProgressStandings.SwapPromotionAreas(LeaderboardData, oldIndex, newIndex, _promotionIndex, _relegationIndex);

    private IEnumerator CloseDistanceAnimation()
    {
        yield return new WaitForSeconds(Delay);
        if (_cells[_playerPreviousIndex] is not LeaderboardProgressCell cell)
        {
            ResetAfterClimb();
            yield break;
        }
        cell.Transform.SetSiblingIndex(cell.Transform.Parent!.ChildCount - 1);
        yield return Lift(cell, SlotPosition(_playerNewIndex));
        ResetAfterClimb();
    }

    private IEnumerator FarDistanceAnimation()
    {
        // Without a stand-alone row there is nothing to show rising: straight to the standings after.
        if (DummyPlayerCell is not { } dummy || LeaderboardData[_playerPreviousIndex] is not { } entry)
        {
            ResetAfterClimb();
            yield break;
        }
        dummy.SetData(entry, isPlayer: true);
        yield return new WaitForSeconds(Delay);
        var direction = Direction;
        var contentTop = Content?.AnchoredPosition.Y ?? 0f;
        dummy.RectTransform.AnchoredPosition = direction > 0 ? DummyPositionDown : DummyPositionUp;
        dummy.GameObject.SetActive(true);
        yield return Lift(dummy, SlotPosition(_playerNewIndex) + new Vector2(0, contentTop));
        dummy.GameObject.SetActive(false);
        ResetAfterClimb();
    }

    /// <summary>Where the stand-alone row waits below the window before it rises.</summary>
    public Vector2 DummyPositionDown => new(0, ViewportHeight + DummyClearance);
    /// <summary>Where the stand-alone row waits above the window before it falls.</summary>
    public Vector2 DummyPositionUp => new(0, -DummyClearance);

    /// <summary>From the window's edge to the waiting row's centre: out of sight even while it is lifted, outline and all.</summary>
    private float DummyClearance => CellSize.Y * ScaleAmount / 2 + Spacing;

    private int Direction => Math.Sign(_playerPreviousIndex - _playerNewIndex);

    /// <summary>Scales the row up, moves it while the rows between make room, and scales it back.</summary>
    private IEnumerator Lift(LeaderboardProgressCellBase cell, Vector2 end)
    {
        var scale = cell.Transform.LocalScale;
        yield return ScaleCell(cell, scale * ScaleAmount).WaitForCompletion();
        var arrived = false;
        MoveCells(Direction, cell.RectTransform, end, _playerPreviousIndex, () => arrived = true);
        while (!arrived) yield return null;
        yield return ScaleCell(cell, scale).WaitForCompletion();
    }

    public Tween ScaleCell(LeaderboardProgressCellBase cell, Vector2 endScale, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(cell);
        return Keep(cell.Transform.TweenLocalScale(endScale, ScaleDuration, ScaleEase).OnComplete(onComplete));
    }

    /// <summary>
    /// Moves the player's row to its end place and every row it passes one slot the other way;
    /// a row next to a separator jumps it, so the separators stay where they are.
    /// </summary>
    public void MoveCells(int direction, RectTransform playerCell, Vector2 playerCellEndPosition, int playerPreviousIndex, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(playerCell);
        Keep(playerCell.TweenAnchoredPosition(playerCellEndPosition, MovementDuration, MovementEase).OnComplete(onComplete));
        if (direction == 0) return;
        for (var i = _playerNewIndex; i != playerPreviousIndex; i += direction)
        {
            if (i < 0 || i >= _cells.Count || IsSeparator(i) || _cells[i] is not { } cell) continue;
            var slots = 1;
            while (IsSeparator(i + direction * slots)) slots++;
            var target = cell.RectTransform.AnchoredPosition + new Vector2(0, Step * slots * direction);
            Keep(cell.RectTransform.TweenAnchoredPosition(target, MovementDuration, MovementEase));
        }
    }

    private bool IsSeparator(int index) => index == _promotionIndex || index == _relegationIndex;

    private void ResetAfterClimb()
    {
        SwapPlayerRank(_playerPreviousIndex, _playerNewIndex);
        SwapPromotionAreas(_playerNewIndex, _playerPreviousIndex);
        BuildCells();
        ScrollTo(_playerNewIndex);
        IsAnimating = _climbed = false;
        _tweens.Clear();
        OnAnimationComplete();
    }

    protected virtual void OnAnimationComplete() => Log.Debug(CompletedLine);

    /// <summary>Stops the climb where it is and lets go of the league.</summary>
    public virtual void Hide()
    {
        IsAnimating = _climbed = false;
        if (CoroutineController.IsCoroutineRunning(AnimationCoroutineKey)) CoroutineController.StopCoroutine(AnimationCoroutineKey);
        foreach (var tween in _tweens) tween.Kill();
        _tweens.Clear();
        DummyPlayerCell?.GameObject.SetActive(false);
        foreach (var cell in _rowCells) cell.GameObject.SetActive(false);
        foreach (var cell in _zoneCells) cell.GameObject.SetActive(false);
        _cells.Clear();
        Data = null;
    }

    private T Keep<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>The anchored place of a slot's centre in the list.</summary>
    public Vector2 SlotPosition(int index) => new(0, index * Step + CellSize.Y / 2);

    /// <summary>True when any of the slot shows through the window.</summary>
    public bool IsInView(int index)
    {
        var top = index * Step - ScrollOffset;
        return index >= 0 && index < _cells.Count && top < ViewportHeight && top + CellSize.Y > 0;
    }

    /// <summary>Scrolls so the slot sits second from the top where the list allows, leaving room below for the rows it passed.</summary>
    private void ScrollTo(int index)
    {
        var height = _cells.Count * Step - Spacing;
        var most = MathF.Max(0, height - ViewportHeight);
        ScrollOffset = Math.Clamp((index - 1) * Step, 0, most);
        if (Content is { } content)
        {
            content.SizeDelta = new Vector2(CellSize.X, MathF.Max(height, 0));
            content.AnchoredPosition = new Vector2(0, -ScrollOffset);
        }
        // Slots far from the window are never seen, not even sliding in across a separator or two.
        for (var i = 0; i < _cells.Count; i++)
            _cells[i]?.GameObject.SetActive(NearWindow(i));
    }

    /// <summary>Slots a passed row can cross in one slide: its own and two separators.</summary>
    private const int SlideReach = 3;

    private bool NearWindow(int index)
    {
        var top = index * Step - ScrollOffset;
        return top + CellSize.Y > -SlideReach * Step && top < ViewportHeight + SlideReach * Step;
    }

    /// <summary>Lays the list out from <see cref="LeaderboardData"/>, reusing the slot views of earlier showings.</summary>
    private void BuildCells()
    {
        _cells.Clear();
        if (Content is not { } content) return;
        var rows = 0;
        var zones = 0;
        var playerId = Data is null ? 0 : PlayerIdOf(Data);
        for (var i = 0; i < LeaderboardData.Count; i++)
        {
            LeaderboardProgressCellBase cell;
            if (LeaderboardData[i] is { } entry)
            {
                if (rows == _rowCells.Count) _rowCells.Add(LeaderboardProgressCell.Create(Scene, content, CellSize));
                var row = _rowCells[rows++];
                row.SetData(entry, entry.PlayerId == playerId);
                cell = row;
            }
            else
            {
                if (zones == _zoneCells.Count) _zoneCells.Add(LeaderboardProgressZoneCell.Create(Scene, content, CellSize));
                var zone = _zoneCells[zones++];
                zone.SetData(i == _promotionIndex);
                cell = zone;
            }
            cell.GameObject.SetActive(true);
            cell.RectTransform.Pivot = UiAnchor.Center;
            cell.RectTransform.AnchoredPosition = SlotPosition(i);
            cell.Transform.LocalScale = Vector2.One;
            _cells.Add(cell);
        }
        // The lines lie over the rows, so they stay in sight while a row slides under one; only the
        // player's rising row goes over them.
        foreach (var zone in _zoneCells) zone.Transform.SetSiblingIndex(zone.Transform.Parent!.ChildCount - 1);
        for (var i = rows; i < _rowCells.Count; i++) _rowCells[i].GameObject.SetActive(false);
        for (var i = zones; i < _zoneCells.Count; i++) _zoneCells[i].GameObject.SetActive(false);
    }

    /// <summary>The player's id is that of the row the controller marked as theirs.</summary>
    private static long PlayerIdOf(LeaderboardParams data) =>
        data.PlayerIndex >= 0 && data.PlayerIndex < data.LeaderboardEntryData.Count ? data.LeaderboardEntryData[data.PlayerIndex].PlayerId : 0;

    protected override void Update()
    {
        if (RemainingTimeText is not { } text || Data is null) return;
        var span = Data.ExpireDateTime - KesGm.ServerTimeNow;
        var seconds = (long)Math.Floor(span.TotalSeconds);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        text.Text = RemainingText(span);
    }

    /// <summary>
    /// The countdown line: days and hours, else the clock. The clock keeps the blank of the label's
    /// own slot for a word before it, left empty, so two blanks follow the colon.
    /// </summary>
    public static string RemainingText(TimeSpan span)
    {
        if (span.Days > 0) return string.Format(CultureInfo.InvariantCulture, "Remaining: {0} Days {1} Hours", span.Days, span.Hours);
        var clock = span.Ticks <= 0 ? string.Format(CultureInfo.InvariantCulture, " {0:D2}:{1:D2}", 0, 0)
            : span.Hours > 0 ? string.Format(CultureInfo.InvariantCulture, " {0:D2}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds)
            : string.Format(CultureInfo.InvariantCulture, " {0:D2}:{1:D2}", span.Minutes, span.Seconds);
        return "Remaining: " + clock;
    }
}
