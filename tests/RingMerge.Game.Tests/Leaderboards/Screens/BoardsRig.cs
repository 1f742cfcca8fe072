using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Leaderboards.Screens;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Panels;
using RingMerge.Game.Tests.Leaderboards.Client;

namespace RingMerge.Game.Tests.Leaderboards.Screens;

/// <summary>The game with real screens on the stand-in boards service, and a finger to press its buttons.</summary>
public sealed class BoardsRig : IDisposable
{
    public const int LeagueId = 13;

    private BoardsRig(LeaderboardGame game) => Game = game;

    public LeaderboardGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public FakeLeaderboardService Service => Game.Service;

    /// <summary>Rivals with the given scores on every board; the player keeps <paramref name="playerScore"/>.</summary>
    public static BoardsRig Start(uint[] rivalScores, uint playerScore, Action<FakeLeaderboardService>? script = null)
    {
        var game = LeaderboardGame.Start(service =>
        {
            foreach (var id in new[] { 11, 12, LeagueId })
                service.Rivals[id] = rivalScores.Select((score, i) => (Id: 100L + i, Score: score)).ToList();
            service.PlayerScore = playerScore;
            script?.Invoke(service);
        }, realScreens: true);
        var rig = new BoardsRig(game);
        game.StepSeconds(1f);
        return rig;
    }

    public LeaderboardPopup? Popup => Nav.Popup?.ActiveView as LeaderboardPopup;

    public void TapTrophy()
    {
        var menu = Host.Scene.FindObjectOfType<MainMenuPanel>()!;
        Tap(menu.LeaderboardButton!);
    }

    public LeaderboardPopup OpenBoards()
    {
        TapTrophy();
        Assert.True(Game.RunUntil(() => Popup is { IsOpened: true }), "the boards popup never opened");
        Game.StepSeconds(0.5f);
        return Popup!;
    }

    public LeaderboardElement2048_ View(LeaderboardPopup popup, LeaderboardMode mode) =>
        popup.TabsElement!.Views.Single(v => v.Data!.Mode == (int)mode);

    /// <summary>What the list shows, index by index: a row's rank text or a separator's label, read off the rows as they scroll by.</summary>
    public List<string> Lines(LeaderboardScrollWrapper wrapper)
    {
        var lines = new string?[wrapper.Count];
        var scroll = wrapper.Scroll!;
        for (var step = 0f; step <= 1.001f; step += 0.1f)
        {
            scroll.VerticalNormalizedPosition = step;
            Game.Step();
            for (var i = 0; i < lines.Length; i++)
                if (wrapper.GetCellAtIndex(i) is { } row)
                    lines[i] = row.Zone!.GameObject.ActiveSelf ? row.Zone.Text!.Text : row.Player!.RankText!.Text;
        }
        return lines.Select(l => l ?? "?").ToList();
    }

    public void Tap(Component target) => Tap(((RectTransform)target.Transform).ScreenRect.Center);

    public void Tap(Vector2 at)
    {
        Host.Script.PointerPosition = at;
        Host.Script.PointerHeld = true;
        Game.Step();
        Host.Script.PointerHeld = false;
        Game.Step();
    }

    /// <summary>A finger pressed on the target and pulled down by <paramref name="distance"/> screen pixels over a few frames.</summary>
    public void DragDown(Component target, float distance)
    {
        var at = ((RectTransform)target.Transform).ScreenRect.Center;
        Host.Script.PointerPosition = at;
        Host.Script.PointerHeld = true;
        Game.Step();
        for (var i = 1; i <= 5; i++)
        {
            Host.Script.PointerPosition = at + new Vector2(0f, distance * i / 5f);
            Game.Step();
        }
        Host.Script.PointerHeld = false;
        Game.Step();
    }

    public void Dispose() => Game.Dispose();
}
