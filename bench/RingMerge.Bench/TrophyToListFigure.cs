/*
 * Measures in real time how long the leaderboard popup takes to show its league rows after the
 * menu button is clicked. RunAsync starts the service in this process, connects a headless game to
 * it, waits for the boards to load, then opens and closes the popup twenty times and prints the
 * timings. Frames run only while RunUntil steps the host, so each wait goes through it with a
 * condition and a time limit. The result is 0 once figures are printed, or 1 when loading or an
 * opening times out.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Net;
using RingMerge.Engine.Storage;
using RingMerge.Game;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Leaderboards.Screens;
using RingMerge.Game.Navigation;
using RingMerge.Game.Scenarios;
using RingMerge.Game.Screens.Panels;
using RingMerge.Service;

namespace RingMerge.Bench;

/// <summary>
/// From a click on the trophy to the league's rows on screen, against the service in this process
/// over loopback, in real time at 120 frames a second: the popup asks for fresh boards first, so
/// each opening includes a round trip.
/// </summary>
public static class TrophyToListFigure
{
    private const string Secret = "bench-only-secret";
    private const double FrameSeconds = 1.0 / 120;
    private const int Openings = 20;

    public static async Task<int> RunAsync()
    {
        PlatformLog.SetSink(static (_, _) => { });
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-trophy-").FullName;
        try
        {
            await using var service = await ServiceHost.StartAsync(new ServiceOptions
            {
                DataDir = dataDir,
                GameId = 1,
                SecretKey = Secret,
                ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
            });
            var store = new InMemoryKeyValueStore();
            store.SetInt("IsTutorial", 0);
            using var host = new HeadlessHost(store);
            var client = GameSetup.CreateServiceClient(host, new ServiceConnection(service.BaseUrl, 1, Secret, new HttpClientTransport(host.MainThread)));
            GameSetup.Build(StandInContext.Create(host, store, new SceneNavigation(), lifecycle: client));
            var clock = Stopwatch.StartNew();
            // IsInitialized is tested first because Instance is dereferenced right after it. All
            // three boards must be Updated within 30 seconds, so that the first opening is not
            // charged for registration and loading.
            if (!RunUntil(host, clock, () => LeaderboardControllerQX.IsInitialized && LeaderboardControllerQX.Instance!.Leaderboards.Count == 3
                    && LeaderboardControllerQX.Instance.Leaderboards.All(b => b.RankingState == RankingState.Updated), 30, out _))
            {
                Console.Error.WriteLine("The game never registered or its boards never loaded.");
                return 1;
            }
            var menu = host.Scene.FindObjectOfType<MainMenuPanel>()!;
            var times = new List<(double Ms, int Frames)>();
            var opened = new List<double>();
            for (var i = 0; i < Openings; i++)
            {
                // The popup closed at the end of the previous pass must be gone before the next
                // click; the clock is read after this wait, so closing is not counted.
                RunUntil(host, clock, () => !Nav.IsPopupOrOverlayShown, 10, out _);
                var start = clock.Elapsed.TotalMilliseconds;
                menu.OnLeaderboardButtonClicked();
                if (!RunUntil(host, clock, ListOnScreen, 10, out var frames))
                {
                    Console.Error.WriteLine($"Opening {i + 1}: the league's rows never came on screen.");
                    return 1;
                }
                times.Add((clock.Elapsed.TotalMilliseconds - start, frames));
                // Still measured from the same click, so this second figure includes the time to
                // the rows.
                RunUntil(host, clock, () => Nav.Popup?.ActiveView is LeaderboardPopup { IsOpened: true }, 10, out _);
                opened.Add(clock.Elapsed.TotalMilliseconds - start);
                Nav.Popup!.Close();
            }
            // Sorting into a new list leaves times in run order, so times[0] is still the first
            // opening. With 20 openings the median is index 10, the upper of the two middle
            // values.
            var sorted = times.OrderBy(t => t.Ms).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"trophy press to the league list on screen, {Openings} openings against the embedded service: first {times[0].Ms:F1} ms ({times[0].Frames} frames), " +
                $"median {sorted[Openings / 2].Ms:F1} ms ({sorted[Openings / 2].Frames} frames), slowest {sorted[^1].Ms:F1} ms; " +
                $"its opening animation done after {opened.Order().ElementAt(Openings / 2):F1} ms (median)"));
            return 0;
        }
        finally
        {
            // The service and host are declared inside the outer try, so they are disposed before
            // the data folder is deleted here.
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless; the figure is what matters.
            }
        }
    }

    // The rows are drawn from the first frame of the popup's scale-in.
    private static bool ListOnScreen() =>
        Nav.Popup?.ActiveView is LeaderboardPopup { GameObject.ActiveInHierarchy: true } popup
        && popup.TabsElement?.SelectedView is { ScrollerController.Count: > 0 } view
        && view.Data?.Mode == (int)LeaderboardMode.League;

    // Frames at 120 a second in real time, so replies arrive as they would in the window.
    private static bool RunUntil(HeadlessHost host, Stopwatch clock, Func<bool> done, double seconds, out int frames)
    {
        // A condition that already holds returns true with 0 frames.
        frames = 0;
        var until = clock.Elapsed.TotalSeconds + seconds;
        var last = clock.Elapsed.TotalSeconds;
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > until) return false;
            // A frame is due 8.33 ms after the previous one began. If sleeping overshoots to 9.1
            // ms, the game is stepped by 0.0091 s and the next frame counts from there, so game
            // time follows real time and late frames are not caught up.
            var next = last + FrameSeconds;
            while (clock.Elapsed.TotalSeconds < next) Thread.Sleep(1);
            var now = clock.Elapsed.TotalSeconds;
            host.Step((float)(now - last));
            last = now;
            frames++;
        }
        return true;
    }
}
