using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Tweens;
using RingMerge.Engine.Ui;
using RingMerge.Game.Ads.Triggers;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.Multipliers;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Popups;

/// <summary>
/// After a long merge chain: an arrow swings over four bonus areas, and a watched rewarded ad pays
/// what the area it stopped in gives (more points for the chain, or rainbow balls). Closing with
/// true means <see cref="MergeData"/> holds the bonus points to add.
/// </summary>
public sealed class MultiplyPopup : PopupView
{
    public const string AdReason = "MultiplyPopup";

    private static readonly KesLog Log = new(nameof(MultiplyPopup), DebugLevels.Debug);

    private readonly List<BonusArea> _bonusAreas = [];
    private ValueTween<float>? _swing;
    private RewardedAdTrigger? _rewardedTrigger;
    private ScientificFloat _points = ScientificFloat.Zero;
    private bool _waitingForAd;

    public Button? MultiplyButton { get; set; }
    public Button? NoThanksButton { get; set; }
    public BonusGauge? Gauge { get; set; }
    public Label? PointsText { get; set; }
    public Ease EaseType { get; set; } = Ease.InCubic;
    public float StartingRotation { get; set; } = 105f;
    public float EndingRotation { get; set; } = -105f;

    /// <summary>The bonus points won, set when the popup closes with true; the score controller clears it.</summary>
    public MergeData? MergeData { get; set; }
    public IReadOnlyList<BonusArea> BonusAreas => _bonusAreas;
    public bool WaitingForAd => _waitingForAd;
    public float ArrowAngle => Gauge?.Angle ?? StartingRotation;
    public bool IsSwinging => _swing is { IsActive: true };

    /// <summary>The back key says no thanks, except while an ad is on its way.</summary>
    public override bool AllowsBack => !_waitingForAd;

    protected override void Awake()
    {
        if (MultiplyButton is { } multiply) multiply.Clicked += MultiplyButtonPressed;
        if (NoThanksButton is { } noThanks) noThanks.Clicked += NoThanks;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (MultiplyButton is { } multiply) multiply.Clicked -= MultiplyButtonPressed;
        if (NoThanksButton is { } noThanks) noThanks.Clicked -= NoThanks;
        Stop();
        _rewardedTrigger?.Dispose();
    }

    public override void Open(PopupParams parameters)
    {
        _points = parameters switch
        {
            MultiplyPopupParams multiply => multiply.Points,
            PayloadPopupParams { Payload: ScientificFloat points } => points,
            _ => ScientificFloat.Zero,
        };
        if (PointsText is { } text) text.Text = _points.Beautify(2);
        SetArrow(StartingRotation);
        // The areas of the first opening stay: the rainbow amount is read once.
        if (_bonusAreas.Count == 0) AddBonusAreas();
        if (Gauge is { } gauge) gauge.Areas = _bonusAreas;
        StartSwing();
        base.Open(parameters);
    }

    /// <summary>Stops the arrow and plays the rewarded ad; what the arrow points at is paid once the ad is watched.</summary>
    public void MultiplyButtonPressed()
    {
        if (_waitingForAd || Closing || !IsShowing) return;
        Stop();
        SetButtonsInteractable(false);
        _waitingForAd = true;
        // Made at the first press, when the screens (and the blocker the ad handler shows) exist.
        _rewardedTrigger ??= new RewardedAdTrigger(AdReason, new RewardedTriggerPipe(GameRewardedAdTriggerHandler.ForScene(Scene)));
        _rewardedTrigger.OnSuccess(OnAdWatched).OnFail(OnAdFailed).Trigger();
    }

    public void NoThanks() => Close(false);

    public override void CloseButtonClicked() => Close(false);

    /// <summary>Closes with the result; a second call while it closes changes nothing.</summary>
    public void Close(bool result)
    {
        if (Closing || !IsShowing) return;
        IsSuccess = result;
        if (Nav.Popup is { } popups && popups.ActiveView == this) popups.Close();
        else Close();
    }

    public override void Close()
    {
        if (Closing) return;
        base.Close();
        if (!IsSuccess && Singleton<GameConfig>.Instance.AdAfterPopupEnabled)
            GameController.Instance?.TryShowingInterstitial(afterMerge: false, source: null);
    }

    /// <summary>Ready for the next offer however it closed; an ad still on its way pays nothing any more.</summary>
    public override void OnClosed()
    {
        Stop();
        SetArrow(StartingRotation);
        SetButtonsInteractable(true);
        if (_waitingForAd)
        {
            _rewardedTrigger?.Dispose();
            _waitingForAd = false;
        }
        base.OnClosed();
    }

    public void Stop()
    {
        _swing?.Kill();
        _swing = null;
    }

    /// <summary>The area the arrow points into, the first that holds it; none for an angle off the dial.</summary>
    public BonusArea? AreaAt(float angle)
    {
        var onDial = Math.Clamp(NormalizedAngle(angle), Math.Min(StartingRotation, EndingRotation), Math.Max(StartingRotation, EndingRotation));
        foreach (var area in _bonusAreas)
            if (area.IsArrowInArea(onDial)) return area;
        return null;
    }

    /// <summary>The angle brought into (−180, 180].</summary>
    public static float NormalizedAngle(float degrees)
    {
        var a = degrees % 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }

    private void OnAdWatched()
    {
        _rewardedTrigger?.Dispose();
        _waitingForAd = false;
        Evaluate();
    }

    private void OnAdFailed()
    {
        _rewardedTrigger?.Dispose();
        _waitingForAd = false;
        SetButtonsInteractable(true);
        Close(false);
    }

    private void Evaluate()
    {
        var angle = ArrowAngle;
        var area = AreaAt(angle);
        Log.Debug($"Arrow stopped at {angle:0.#} degrees: {area?.ToString() ?? "no area"}");
        switch (area)
        {
            case { BonusType: BonusType.BallReward, RewardAmount: var balls }:
                PlayerData.RainbowBallFreeUsages += balls;
                Close(false);
                break;
            case { BonusType: BonusType.PointsBonus, RewardAmount: var factor }:
                MergeData = new MergeData(_points * factor, Vector2.Zero);
                Close(true);
                break;
            default:
                // Off every area: nothing is paid, but the popup must not stay up with its buttons off.
                Close(false);
                break;
        }
    }

    private void AddBonusAreas() =>
        _bonusAreas.AddRange(DialAreas(Singleton<GameConfig>.Instance.BonusRainbowBallRewardAmount));

    /// <summary>The dial's areas from left to right; the first that holds an angle wins, so shared edges go left.</summary>
    public static BonusArea[] DialAreas(int rainbowBalls) =>
    [
        new(105, 56, BonusType.PointsBonus, 3),
        new(56, -38, BonusType.PointsBonus, 5),
        new(-38, -81, BonusType.PointsBonus, 10),
        new(-81, -105, BonusType.BallReward, rainbowBalls),
    ];

    private void StartSwing()
    {
        Stop();
        if (Gauge is not { } gauge) return;
        float moveTime = Singleton<GameConfig>.Instance.BonusArrowMoveTime;
        // A plain value from start to end: through 0, the whole 210 degrees, never the short way round.
        _swing = TransformTweens.RunnerOf(Transform)
            .To(() => gauge.Angle, v => gauge.Angle = v, EndingRotation, moveTime)
            .From(StartingRotation)
            .SetEase(EaseType)
            .SetLoops(-1, LoopType.Yoyo)
            .SetTarget(gauge);
    }

    private void SetArrow(float angle)
    {
        if (Gauge is { } gauge) gauge.Angle = angle;
    }

    private void SetButtonsInteractable(bool interactable)
    {
        if (MultiplyButton is { } multiply) multiply.Interactable = interactable;
        if (NoThanksButton is { } noThanks) noThanks.Interactable = interactable;
    }

    /// <summary>The card: the chain's points, the dial with its areas and arrow, and the two answers.</summary>
    public static MultiplyPopup Create(Scene scene, Transform parent)
    {
        var root = scene.CreateUi(ContentTypes.MultiplyPopup, parent);
        root.GetRectTransform().Stretch();
        var card = UiKit.Card(scene, root.Transform, new Vector2(900, 1180));
        UiKit.Text(scene, card.Transform, "Multiply your points!", 70, Palette.Cream, UiAnchor.Top, new Vector2(0, 55), new Vector2(800, 96));
        UiKit.Text(scene, card.Transform, "THIS CHAIN", 38, Palette.Muted, UiAnchor.Top, new Vector2(0, 170), new Vector2(600, 50));
        var points = UiKit.Text(scene, card.Transform, "0", 104, Palette.Gold, UiAnchor.Top, new Vector2(0, 220), new Vector2(760, 130));

        var gaugeSize = new Vector2(780, 420);
        var gauge = scene.CreateUi<BonusGauge>("Gauge", card.Transform);
        gauge.RectTransform.Place(UiAnchor.Top, new Vector2(0, 380), gaugeSize);
        // The areas are known from here on; the labels sit halfway along each band.
        var radius = MathF.Min(gaugeSize.X * 0.5f, gaugeSize.Y * 0.86f);
        var pivotFromCentre = new Vector2(0, gaugeSize.Y * 0.36f);
        var dial = DialAreas(Singleton<GameConfig>.Instance.BonusRainbowBallRewardAmount);
        foreach (var area in dial)
        {
            var at = pivotFromCentre + BonusGauge.LabelDirection(area) * radius * 0.86f;
            if (area.BonusType == BonusType.BallReward)
            {
                var rainbow = scene.CreateUi<Icon>("Rainbow", gauge.Transform, i =>
                {
                    i.Shape = IconShape.Rainbow;
                    i.Color = Palette.Cream;
                });
                rainbow.RectTransform.Place(UiAnchor.Center, at, new Vector2(76, 76));
                continue;
            }
            var label = UiKit.Text(scene, gauge.Transform, "x" + area.RewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture),
                46, Palette.Night, UiAnchor.Center, at, new Vector2(110, 60));
            label.ShadowColor = Engine.Rendering.Color.Clear;
        }

        var multiply = UiKit.TextButton(scene, card.Transform, "Multiply!", UiAnchor.Bottom, new Vector2(0, -160), new Vector2(560, 130), Palette.Mint);
        var video = scene.CreateUi<Icon>("Video", multiply.Transform, i =>
        {
            i.Shape = IconShape.Video;
            i.Color = Palette.Night;
        });
        video.RectTransform.Place(UiAnchor.Left, new Vector2(40, 0), new Vector2(70, 70));
        var noThanks = UiKit.QuietButton(scene, card.Transform, "No, thanks", UiAnchor.Bottom, new Vector2(0, -40), new Vector2(360, 84));
        return root.AddComponent<MultiplyPopup>(p =>
        {
            p.MultiplyButton = multiply;
            p.NoThanksButton = noThanks;
            p.Gauge = gauge;
            p.PointsText = points;
            p.Gauge.Areas = dial;
        });
    }
}
