using RingMerge.Engine.Core;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Screens;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game;

/// <summary>Builds the game's first scene on a host.</summary>
public static class GameSetup
{
    /// <summary>Makes a fresh game context on the host's store and builds the scene.</summary>
    public static GameController Build(GameHost host, GameContext? context = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        context ??= GameContext.ForHost(host);
        GameContext.Reset(context);
        KesLog.IsDebugModeOn = true;

        var backdrop = host.Scene.Create("PlayFieldBackdrop");
        backdrop.AddComponent<PlayFieldBackdrop>(b => b.SortingOrder = -100);

        host.Scene.Create("RunOverPrompt").AddComponent<RunOverPrompt>();

        var controllerObject = host.Scene.Create("GameController");
        var controller = controllerObject.AddComponent<GameController>();

        // With no service to wait for, the built-in settings are in place after the first fixed step.
        if (context.Lifecycle is OfflineServiceLifecycle offline)
            CoroutineController.DoAfterFixedUpdate(offline.MarkInitialized, null, true);
        return controller;
    }
}
