using System.Text.Json;
using RingMerge.Engine.Core;
using RingMerge.Engine.Storage;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.PowerUps;
using RingMerge.Game.Navigation;
using RingMerge.Game.Scenarios;
using RingMerge.Game.Screens.Style;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.ServiceClient.Connectivity;
using RingMerge.Game.Tests.Ads.Policy;
using RingMerge.Platform.Ads;

namespace RingMerge.Game.Tests.PowerUps;

/// <summary>
/// The whole game with its screens and thrower on the simulated ad network, the ring stored as
/// given and the shop on or off. Taps go through the real pointer path onto the buttons.
/// </summary>
public sealed class PowerUpRig : IDisposable
{
    public PowerUpRig(int[] ring, bool shopOn = true, int level = 1, Dictionary<string, object>? settings = null, AdNetworkSettings? network = null)
    {
        var store = new InMemoryKeyValueStore();
        store.SetInt("IsTutorial", 0);
        store.SetInt("PlayerLevel", level);
        var remote = settings ?? new Dictionary<string, object>();
        remote["shopEnabled"] = shopOn;
        store.SetString("settings", JsonSerializer.Serialize(remote));
        store.SetString("Balls", JsonSerializer.Serialize(new BallStates { BallNumbers = ring.ToList() }));

        Host = new HeadlessHost(store);
        Network = SimulatedAdNetwork.Create(Host, network ?? AdPolicyRig.Instant(), AdTestSettings.UnitIds);
        Context = StandInContext.Create(Host, store, random: new Random(3));
        AdTestSettings.Install(Context, Network);
        InternetConnectionController.HasConnection = true;
        Controller = GameSetup.Build(Context);
        Host.Step();
        Assert.True(Host.StepUntil(() => Controller.CurrentLevel?.BallSortingController?.IsInitialized == true
            && ThrowingBallBehaviour.CurrentBall is not null && !Controller.LoadingViewShown
            && Undo is not null && Nav.Panel?.ActiveView?.IsOpened == true, 10f), "The game never came up.");
        Host.StepSeconds(0.5f);
        ThrowingBallBehaviour.BallThrown += (_, _) => Throws++;

        var popups = Nav.Popup!;
        // The shop's own popup when this build has it, else a plain one that only shows and closes.
        if (popups.GetPopupView(ContentTypes.BuyPowerUpPopup) is null)
            popups.AddTemplate(ContentTypes.BuyPowerUpPopup, parent => UiKit.ViewRoot<StandInPopup>(Host.Scene, ContentTypes.BuyPowerUpPopup, parent));
        popups.ActiveViewChanged += _ =>
        {
            if (popups.ActiveParams is PopupParams shown) Opened.Add(shown);
        };
    }

    /// <summary>Every popup opened since the game came up, in order.</summary>
    public List<PopupParams> Opened { get; } = [];

    public HeadlessHost Host { get; }
    public SimulatedAdNetwork Network { get; }
    public GameContext Context { get; }
    public GameController Controller { get; }
    public BallSortingController Ring => Controller.CurrentLevel!.BallSortingController!;
    public int[] Numbers => Ring.Balls.Select(b => b.Number).ToArray();
    public BallBehaviour? Waiting => ThrowingBallBehaviour.CurrentBall;
    public ThrowingBallBehaviour Thrower => Host.Scene.FindObjectOfType<ThrowingBallBehaviour>()!;
    /// <summary>Throws seen since the game came up, by the player or the thrower's feeder.</summary>
    public int Throws { get; private set; }

    public UndoElement Undo => Host.Scene.FindObjectOfType<UndoElement>()!;
    public PopOneElement PopOne => Host.Scene.FindObjectOfType<PopOneElement>()!;
    public RainbowBallElement Rainbow => Host.Scene.FindObjectOfType<RainbowBallElement>()!;

    public PowerUpElement Element(PowerUpType type) => type switch
    {
        PowerUpType.Undo => Undo,
        PowerUpType.Bomb => PopOne,
        _ => Rainbow,
    };

    /// <summary>A tap on the button, pressed and released where a finger would.</summary>
    public void Tap(PowerUpElement element)
    {
        TapAt(((RectTransform)element.Transform).ScreenRect.Center);
    }

    public void TapAt(System.Numerics.Vector2 point)
    {
        Host.Script.PointerPosition = point;
        Host.Script.Click();
        Host.Step();
    }

    /// <summary>Throws the waiting ball straight up and waits until the ring has settled and the next ball waits.</summary>
    public int ThrowAndSettle()
    {
        Assert.True(StepUntil(() => !Thrower.IsAnimating, 2f), "The waiting ball never finished appearing.");
        var number = Waiting!.Number;
        Thrower.Throw(ThrowAngle.ToDirection(0f));
        Settle();
        return number;
    }

    public void Settle()
    {
        Host.StepFrames(2);
        Assert.True(Host.StepUntil(() => !BallSortingController.Merging && Waiting is not null && !Thrower.IsAnimating, 20f), "The ring never settled.");
    }

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds, 0.05f);

    public bool StepUntil(Func<bool> condition, float seconds = 20f) => Host.StepUntil(condition, seconds, 0.05f);

    public void Dispose() => Host.Dispose();
}

/// <summary>A popup with nothing on it, standing in for a screen another part of the game builds.</summary>
public sealed class StandInPopup : PopupView
{
    public override void CloseButtonClicked() => Nav.Popup?.Close();
}
