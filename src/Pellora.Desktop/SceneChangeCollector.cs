using System.Diagnostics;
using System.Runtime;
using Pellora.Engine;

namespace Pellora.Desktop;

/// <summary>
/// Gives the memory of the last screens back to the system when a scene is loaded. Each question
/// leaves its clip behind (a megabyte or more of samples, and its file's bytes) on the large
/// object heap, which is collected only now and then and whose regions the collector keeps
/// committed afterwards: a player's game would hold a growing share of the process in garbage
/// and in memory it no longer needs. A scene change is a moment a frame is spent building
/// anyway, so a compacting collection there, when enough has piled up, costs no smoothness.
/// </summary>
internal sealed class SceneChangeCollector
{
    /// <summary>Garbage (or committed memory the heap does not use) worth a collection.</summary>
    private const long Slack = 16L << 20;

    /// <summary>The least time between two such collections, however quickly scenes follow each other.</summary>
    private static readonly TimeSpan MinimumGap = TimeSpan.FromSeconds(10);

    private readonly Stopwatch sinceLast = Stopwatch.StartNew();

    /// <summary>Starts collecting on the engine's scene loads.</summary>
    public static SceneChangeCollector Attach(GameEngine engine)
    {
        var collector = new SceneChangeCollector();
        engine.Scenes.SceneLoaded += _ => collector.OnSceneLoaded();
        return collector;
    }

    /// <summary>
    /// Whether the heap holds enough it does not need: garbage since the last collection, or
    /// committed memory beyond what that collection kept alive (the holes between the large
    /// objects it kept count as unused: they are most of what the clips leave behind).
    /// </summary>
    private static bool Worthwhile(long allocatedNow, long heapAfterLast, long fragmentedAfterLast, long committedAfterLast)
    {
        var kept = heapAfterLast - fragmentedAfterLast;
        return allocatedNow - kept >= Slack || committedAfterLast - kept >= Slack;
    }

    private void OnSceneLoaded()
    {
        if (sinceLast.Elapsed < MinimumGap)
        {
            return;
        }

        var info = GC.GetGCMemoryInfo();
        if (!Worthwhile(GC.GetTotalMemory(forceFullCollection: false), info.HeapSizeBytes, info.FragmentedBytes, info.TotalCommittedBytes))
        {
            return;
        }

        var clock = Stopwatch.StartNew();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var after = GC.GetGCMemoryInfo();
        Log.Debug($"Scene change: the heap keeps {after.HeapSizeBytes >> 20} MB of {info.TotalCommittedBytes >> 20} MB committed before ({clock.Elapsed.TotalMilliseconds:0} ms)");
        sinceLast.Restart();
    }
}
