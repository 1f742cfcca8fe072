/*
 * Prints time and allocations of the main scenes to the console, without the statistical run.
 * Print measures a steady ring and a merge chain itself, then calls the helpers for autoplay, the
 * suppressed log line and the power-ups. Work that is the same on every call goes through Measure,
 * while chains, undos and autoplay span many frames and are timed by hand after one unmeasured
 * run. Allocations are read for the calling thread alone, so work on other threads would not show.
 */
using System.Diagnostics;

namespace RingMerge.Bench;

/// <summary>Per-frame time and garbage of the main scenes, measured directly for a quick look.</summary>
public static class QuickFigures
{
    public static void Print()
    {
        using (var game = BenchScenes.RingAtRest(20))
        {
            var (micros, bytes) = Measure(() => game.Host.Step(BenchScenes.FrameTime), 5000);
            Console.WriteLine($"steady frame, 20 balls: {micros:F2} µs/frame, {bytes:F1} B/frame");
        }

        using (var game = BenchScenes.RingAtRest(4))
        {
            // An untimed chain first keeps JIT compilation and first-use allocations out of the
            // totals. With the 20 timed rounds it makes the 21 chains named in the output.
            BenchScenes.RunChain(game, BenchScenes.StartChain(game, BenchScenes.TenMergeChain));
            var frames = 0;
            var total = Stopwatch.StartNew();
            long allocated = 0;
            for (var round = 0; round < 20; round++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                frames += BenchScenes.RunChain(game, BenchScenes.StartChain(game, BenchScenes.TenMergeChain));
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            total.Stop();
            // The frame average is an integer division, so 1,999 frames over 20 rounds print as
            // 99. Time and bytes are divided by the full frame total instead. The 20 and 21 here
            // must follow the loop's round count.
            Console.WriteLine($"ten-merge chain: {frames / 20} frames, {game.Host.Routines.Count} routines after 21 chains, {total.Elapsed.TotalMicroseconds / frames:F2} µs/frame, " +
                              $"{allocated / (double)frames:F1} B/frame (the chain's own balls, bursts and routines)");
        }

        PrintAutoplay();
        PrintSuppressedLog();
        PrintPowerUps();
    }

    private static void PrintPowerUps()
    {
        var bench = new PowerUpBenchmarks();
        // No benchmark runner is at work here, so Setup and Cleanup are called by hand around the
        // two measurements.
        bench.Setup();
        var (steady, steadyBytes) = Measure(bench.SteadyFrameWithPopup, 5000);
        var (count, countBytes) = Measure(bench.CountChangedFrame, 5000);
        Console.WriteLine($"power-up row, shuffle popup open: {steady:F2} µs/frame, {steadyBytes:F1} B/frame; a count changing every frame: {count:F2} µs/frame, {countBytes:F1} B/frame");
        bench.Cleanup();

        using var game = BenchScenes.RingAtRest(12);
        var undo = game.Host.Scene.FindObjectOfType<RingMerge.Game.Gameplay.PowerUps.UndoElement>()!;
        PowerUpBenchmarks.UndoOnce(game, undo);
        var watch = Stopwatch.StartNew();
        long bytes = 0;
        var frames = 0;
        for (var i = 0; i < 1000; i++)
        {
            // UndoOnce refills the free undos on each call, so a thousand in a row cannot run out.
            // The stopwatch covers that refill too, while the bytes are counted from the click on.
            var (f, b) = PowerUpBenchmarks.UndoOnce(game, undo);
            frames += f;
            bytes += b;
        }
        watch.Stop();
        Console.WriteLine($"whole undo, 12 balls: {frames / 1000.0:F1} frames, {watch.Elapsed.TotalMicroseconds / 1000:F0} µs and {bytes / 1000} B per undo " +
                          $"(the rebuilt ring's balls), {game.Host.Routines.Count} routines left");
    }

    private static void PrintSuppressedLog()
    {
        var log = new RingMerge.Game.Foundation.KesLog("Bench", RingMerge.Game.Foundation.DebugLevels.Debug);
        // The flag is static, so it stays off for whatever is printed after this.
        RingMerge.Game.Foundation.KesLog.IsDebugModeOn = false;
        // The message holds an enum, an integer and a formatted float, so text built despite the
        // suppression would show up as bytes per call.
        var (micros, bytes) = Measure(() => log.Debug($"Coroutine {log.DebugLevel} ran {Environment.ProcessorCount} times in {1.25f:F2} s"), 100_000);
        Console.WriteLine($"suppressed debug line: {micros * 1000:F1} ns/call, {bytes:F1} B/call");
    }

    private static void PrintAutoplay()
    {
        // The first game only warms up the code; the second, with another seed, is the one
        // measured.
        AutoplayBenchmarks.Play(seed: 1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        var frames = AutoplayBenchmarks.Play(seed: 2);
        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"autoplay: {AutoplayBenchmarks.Throws} throws in {watch.Elapsed.TotalSeconds:F2} s ({AutoplayBenchmarks.Throws / watch.Elapsed.TotalSeconds:F0} throws/s, " +
                          $"{frames} frames), {bytes / (double)AutoplayBenchmarks.Throws:F0} B/throw");
    }

    private static (double Micros, double Bytes) Measure(Action frame, int frames)
    {
        // 500 unmeasured calls let first-use work and caches settle.
        for (var i = 0; i < 500; i++) frame();
        // Read before the stopwatch is created, so that one object is counted too, but spread over
        // thousands of calls it disappears in the rounding.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) frame();
        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (watch.Elapsed.TotalMicroseconds / frames, bytes / (double)frames);
    }
}
