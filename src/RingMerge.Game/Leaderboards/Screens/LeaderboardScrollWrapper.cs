using System.Globalization;
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>Where the pinned copy of the player's row shows, and so which mask the list wears.</summary>
public enum PlayerPin { None, Top, Bottom }

/// <summary>The ready texts of one list index; null where the index is a separator or wins nothing.</summary>
public readonly record struct RowTexts(string Rank, string Score, string? Reward);

/// <summary>
/// Feeds a board's rows to the recycling list: inserts the league's zone separators, keeps a
/// copy of the player's row pinned at the top or bottom edge while their real row is scrolled
/// away, can freeze the list while rows are animated, and makes every row text once per data set.
/// </summary>
public sealed class LeaderboardScrollWrapper : Component
{
    public const float HandleCloneDelay = 0.3f;
    /// <summary>Rows closer than this to either end open the list at that end.</summary>
    public const int EdgeRows = 6;

    private static readonly RowTexts SeparatorTexts = new("", "", null);

    private readonly List<LeaderboardEntryModel?> _data = new();
    private readonly List<RowTexts> _texts = new();
    private readonly Action<RectTransform, int> _bindRow;
    private readonly Func<Transform, RectTransform> _createRow;
    private int _promotionIndex = -1;
    private int _relegationIndex = -1;
    private bool _animateInternal;
    private bool _loaded;
    private bool _frozen;
    private float _snapTimer;
    private LeaderboardRow? _playerCellClone;

    public LeaderboardScrollWrapper()
    {
        _bindRow = BindRow;
        _createRow = CreateRow;
    }

    public ScrollRect? Scroll { get; set; }
    public RecyclingList? List { get; set; }
    /// <summary>Builds one list slot under the given parent.</summary>
    public Func<Transform, LeaderboardRow>? RowFactory { get; set; }
    /// <summary>Where the pinned copy of the player's row lives: a rectangle over the list's viewport, drawn above its rows.</summary>
    public Transform? PinnedRowParent { get; set; }
    /// <summary>The colour the list lies on; the pinned row stands on a strip of it, so no row behind it shows through its edges.</summary>
    public Color PinBackdrop { get; set; } = Color.Clear;
    /// <summary>Taps on a list moving faster than this (reference pixels a second) only stop it.</summary>
    public float LinearVelocityThresholdForClickEvent { get; set; } = 200f;
    public float Spacing => 0f;

    /// <summary>Raised when the list is frozen (false) or free again (true).</summary>
    public event Action<bool>? ListEnabled;

    public int PlayerIndex { get; private set; } = -1;
    public bool IsLeaguePanel { get; private set; }
    public int PromotionIndex => _promotionIndex;
    public int RelegationIndex => _relegationIndex;
    public bool SnappingEnabled { get; private set; }
    public PlayerPin Pin { get; private set; }
    public int Count => _data.Count;
    public long LocalPlayerId => KesGm.PlayerId;
    public LeaderboardRow? PlayerCellView => _playerCellClone;
    public bool IsScrolling => Scroll is { } scroll && (scroll.IsDragging || MathF.Abs(scroll.Velocity.Y) > LinearVelocityThresholdForClickEvent);
    public float TotalHeight => Math.Max(0, _data.Count - 1) * Spacing + _data.Count * LeaderboardLook.RowHeight;

    /// <summary>The entry at a list index; null for a separator.</summary>
    public LeaderboardEntryModel? EntryAt(int index) => _data[index];
    public bool IsSeparator(int index) => index == _promotionIndex || index == _relegationIndex;
    public RowTexts TextsAt(int index) => index >= 0 && index < _texts.Count ? _texts[index] : SeparatorTexts;

    protected override void Awake()
    {
        if (List is { } list)
        {
            list.RowHeight = LeaderboardLook.RowHeight;
            list.CreateRow = _createRow;
            list.BindRow = _bindRow;
        }
    }

    protected override void OnEnable()
    {
        if (_data.Count > 0 && _animateInternal) FocusPlayerAfterInitialized();
    }

    /// <summary>
    /// Takes a board's rows, in rank order. In a league, a separator goes after the last promoted
    /// rank (<paramref name="promotionRank"/>, −1 for none) and one just before the row of
    /// <paramref name="relegationRank"/> (−1 for none); the indices they get are the list's own.
    /// </summary>
    public void Initialize(IReadOnlyList<LeaderboardEntryModel> data, int playerIndex, bool isLeaguePanel, int promotionRank,
        int relegationRank, bool snappingEnable, bool animateInternal)
    {
        ArgumentNullException.ThrowIfNull(data);
        IsLeaguePanel = isLeaguePanel;
        _data.Clear();
        for (var i = 0; i < data.Count; i++) _data.Add(data[i]);
        _promotionIndex = _relegationIndex = -1;
        if (isLeaguePanel)
        {
            // The rows each separator goes in front of: the one after the last promoted rank, and
            // the row of the first relegated rank; the promotion line first where they meet.
            var promotionAt = promotionRank > 0 && promotionRank < data.Count ? promotionRank : -1;
            var relegationAt = relegationRank > 0 && relegationRank - 1 < data.Count ? relegationRank - 1 : -1;
            if (promotionAt >= 0) _promotionIndex = promotionAt + (relegationAt >= 0 && relegationAt < promotionAt ? 1 : 0);
            if (relegationAt >= 0) _relegationIndex = relegationAt + (promotionAt >= 0 && promotionAt <= relegationAt ? 1 : 0);
            // The upper one first, so each goes in at its own index.
            InsertSeparator(Math.Min(_promotionIndex, _relegationIndex));
            InsertSeparator(Math.Max(_promotionIndex, _relegationIndex));
            var rowIndex = playerIndex;
            if (promotionAt >= 0 && promotionAt <= rowIndex) playerIndex++;
            if (relegationAt >= 0 && relegationAt <= rowIndex) playerIndex++;
        }
        PlayerIndex = playerIndex;
        MakeTexts();
        SetSnapping(snappingEnable);
        _animateInternal = animateInternal;
        ReloadData(PlayerIndex);
    }

    /// <summary>0 opens the list at its top, 1 at its bottom; otherwise the share of the list down to that row's end.</summary>
    public float IndexToPercentage(int index)
    {
        if (index < EdgeRows) return 0f;
        if (index > _data.Count - EdgeRows) return 1f;
        var total = TotalHeight;
        return total <= 0f ? 0f : (LeaderboardLook.RowHeight * (index + 1) + Spacing * index) / total;
    }

    public void ReloadData(int index)
    {
        if (List is { } list) list.Count = _data.Count;
        if (Scroll?.Content is { } content)
        {
            content.SetAnchors(UiAnchor.TopLeft, UiAnchor.TopRight);
            content.Pivot = UiAnchor.TopLeft;
            content.SizeDelta = new Vector2(0f, _data.Count * LeaderboardLook.RowHeight);
        }
        if (Scroll is { } scroll)
        {
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = IndexToPercentage(index);
        }
        List?.Refresh();
    }

    /// <summary>Takes new rows and a new player index after an animation moved them, and shows the player.</summary>
    public void SetDataAfterAnimation(IReadOnlyList<LeaderboardEntryModel?> data, int index)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data.Clear();
        for (var i = 0; i < data.Count; i++) _data.Add(data[i]);
        PlayerIndex = index;
        MakeTexts();
        ReloadData(index);
    }

    /// <summary>Scrolls to the player; the first time, one fixed step later, once the list has its size.</summary>
    public void FocusPlayerAfterInitialized()
    {
        if (_data.Count == 0) return;
        if (_loaded)
        {
            ReloadData(PlayerIndex);
            return;
        }
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            if (IsDestroyed) return;
            _loaded = true;
            ReloadData(PlayerIndex);
        });
    }

    /// <summary>The pinned copy of the player's row, filled with their last entry and hidden until it is needed.</summary>
    public void InitPlayerCellClone()
    {
        var index = -1;
        for (var i = _data.Count - 1; i >= 0; i--)
            if (_data[i] is { } entry && entry.PlayerId == LocalPlayerId)
            {
                index = i;
                break;
            }
        if (_playerCellClone is null && RowFactory is { } factory && PinnedRowParent is { } parent)
        {
            _playerCellClone = factory(parent);
            _playerCellClone.GameObject.Name = "PlayerCellClone";
            var cover = _playerCellClone.GameObject.AddComponent<Image>();
            cover.Color = PinBackdrop;
            // A drag that starts on the pinned row moves the list under it.
            _playerCellClone.GameObject.AddComponent<DragRelay>(r => r.Target = Scroll);
            Place(_playerCellClone.RectTransform);
        }
        if (_playerCellClone is not { } clone) return;
        if (index >= 0) clone.ShowPlayer(this, new RowEntry(_data[index], index));
        SetPin(PlayerPin.None);
        _snapTimer = 0f;
    }

    /// <summary>Freezes the list (rows stay where they are, scrolling stops) or lets it go again.</summary>
    public void Enable(bool enable)
    {
        if (enable)
        {
            Unfreeze();
        }
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            if (IsDestroyed) return;
            if (!enable) Freeze();
            SetSnapping(enable);
            ListEnabled?.Invoke(enable);
        });
    }

    public void ClearAll()
    {
        _data.Clear();
        _texts.Clear();
        _promotionIndex = _relegationIndex = -1;
        PlayerIndex = -1;
        if (List is { } list) list.Count = 0;
        SetPin(PlayerPin.None);
    }

    /// <summary>The slot showing a list index, or null while it is scrolled out of view.</summary>
    public LeaderboardRow? GetCellAtIndex(int index) => List?.RowFor(index)?.GameObject.GetComponent<LeaderboardRow>();

    protected override void LateUpdate()
    {
        if (!SnappingEnabled || _playerCellClone is null || PlayerIndex < 0 || PlayerIndex >= _data.Count) return;
        if (_snapTimer < HandleCloneDelay)
        {
            _snapTimer += Time.DeltaTime;
            return;
        }
        if (Scroll is not { } scroll) return;
        // Where the player's row lies in the viewport, measured from its top.
        var rowTop = PlayerIndex * LeaderboardLook.RowHeight - scroll.ScrollOffset.Y;
        var viewHeight = scroll.Viewport.Rect.Height;
        if (rowTop < 0f) SetPin(PlayerPin.Top);
        else if (rowTop + LeaderboardLook.RowHeight > viewHeight) SetPin(PlayerPin.Bottom);
        else SetPin(PlayerPin.None);
    }

    private void SetSnapping(bool on)
    {
        SnappingEnabled = on;
        if (!on) SetPin(PlayerPin.None);
    }

    private void SetPin(PlayerPin pin)
    {
        Pin = pin;
        if (_playerCellClone is not { } clone) return;
        var shown = pin != PlayerPin.None;
        if (clone.GameObject.ActiveSelf != shown) clone.GameObject.SetActive(shown);
        if (!shown) return;
        var top = pin == PlayerPin.Top;
        var rect = clone.RectTransform;
        rect.SetAnchors(top ? UiAnchor.TopLeft : UiAnchor.BottomLeft, top ? UiAnchor.TopRight : UiAnchor.BottomRight);
        rect.Pivot = top ? UiAnchor.TopLeft : UiAnchor.BottomLeft;
        rect.AnchoredPosition = Vector2.Zero;
    }

    // The copy is one row high across the list's width; the pin sets which edge it hangs from.
    private static void Place(RectTransform clone)
    {
        clone.SizeDelta = new Vector2(0f, LeaderboardLook.RowHeight);
        clone.GameObject.SetActive(false);
    }

    private void Freeze()
    {
        _frozen = true;
        if (List is { } list) list.Enabled = false;
        if (Scroll is { } scroll)
        {
            scroll.StopMovement();
            scroll.Enabled = false;
        }
    }

    private void Unfreeze()
    {
        if (!_frozen) return;
        _frozen = false;
        if (Scroll is { } scroll) scroll.Enabled = true;
        if (List is { } list) list.Enabled = true;
    }

    private RectTransform CreateRow(Transform parent) =>
        (RowFactory ?? throw new InvalidOperationException("The list has no row factory."))(parent).RectTransform;

    private void BindRow(RectTransform row, int index)
    {
        if (row.GameObject.GetComponent<LeaderboardRow>() is not { } slot) return;
        if (IsLeaguePanel && IsSeparator(index)) slot.ShowZone(index == _promotionIndex);
        else slot.ShowPlayer(this, new RowEntry(_data[index], index));
    }

    private void InsertSeparator(int index)
    {
        if (index >= 0) _data.Insert(index, null);
    }

    private void MakeTexts()
    {
        _texts.Clear();
        for (var i = 0; i < _data.Count; i++)
        {
            if (_data[i] is not { } entry)
            {
                _texts.Add(SeparatorTexts);
                continue;
            }
            var rank = entry.PlayerRank.ToString(CultureInfo.InvariantCulture) + ".";
            var score = ((ScientificFloat)entry.PlayerScore).Beautify(2);
            string? reward = null;
            if (entry is LeaderboardEntryModelQX { RankReward: var coins } && coins != 0)
                reward = ((ScientificFloat)coins).Beautify(2);
            _texts.Add(new RowTexts(rank, score, reward));
        }
    }
}
