/*
 * Steps a windowless engine host by hand with a fixed frame time and reports the average cost of a
 * frame. Ten thousand objects are created first, then warm-up frames run unmeasured, and the
 * counters are read just before and after the measured frames. The behaviours count their own
 * calls, which are summed at the end to show that the work took place.
 */
using System.Collections;
using System.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;

namespace Velquin.Bench;

/// <summary>
/// Headless frame cost with 10 000 active behaviours, each with an Update and one running coroutine
/// that yields every frame.
/// </summary>
public sealed class EngineSuite : IBenchSuite
{
    private const int BehaviourCount = 10_000;
    private const int WarmUpFrames = 120;
    private const int MeasuredFrames = 600;
    private const float FrameTime = 1f / 60f;

    public string Name => "engine";

    public Task RunAsync(string[] args)
    {
        using var host = new EngineHost(new EngineHostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "velquin-bench") });
        for (int i = 0; i < BehaviourCount; i++)
        {
            var ticker = new GameObject("ticker " + i).AddComponent<Ticker>();
            ticker.StartCoroutine(ticker.Loop());
        }
        for (int i = 0; i < WarmUpFrames; i++)
        {
            host.Step(FrameTime);
        }

        var process = Process.GetCurrentProcess();
        // Process caches what it has read, so it is refreshed before each reading of the processor
        // time.
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        // Covers this thread only, while the processor time covers the whole process, including
        // garbage collection and compilation on other threads.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int collectionsBefore = GC.CollectionCount(0);
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            host.Step(FrameTime);
        }
        wall.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuBefore;

        Report.Figure("engine.behaviours", BehaviourCount, "count");
        Report.Figure("engine.frame_cpu", cpu.TotalMilliseconds / MeasuredFrames, "ms");
        Report.Figure("engine.frame_wall", wall.Elapsed.TotalMilliseconds / MeasuredFrames, "ms");
        Report.Figure("engine.frame_alloc", (double)allocated / MeasuredFrames, "bytes");
        Report.Figure("engine.gen0_collections", GC.CollectionCount(0) - collectionsBefore, "count");
        // The counters have run since creation, so the sum is divided by warm-up and measured
        // frames together, 720. Two calls for each of 10,000 behaviours make about 20,000 a frame.
        long ticks = 0;
        foreach (var ticker in EngineObject.FindObjectsOfType<Ticker>())
        {
            ticks += ticker.Updates + ticker.Resumes;
        }
        // Proves the work was done: two calls per behaviour per frame.
        Report.Figure("engine.calls_per_frame", (double)ticks / (WarmUpFrames + MeasuredFrames), "calls");
        return Task.CompletedTask;
    }

    private sealed class Ticker : Behaviour
    {
        public long Updates;
        public long Resumes;

        public IEnumerator Loop()
        {
            while (true)
            {
                // Yielding before counting means the run up to the first yield is not counted as a
                // resume.
                yield return null;
                Resumes++;
            }
        }

        protected override void Update() => Updates++;
    }
}
