/*
 * Runs a fuzz target over and over and keeps the inputs that reach new code. Fuzz first runs the
 * seeds and corpus files, then mutates randomly chosen corpus entries until the time is up,
 * passing each input to its local function Execute. Execute clears the edge map, runs the target
 * under the watchdog, and then either records a fault or compares the map with what was seen
 * before. The map is reached through static fields of SharpFuzz, so only one loop can run at a
 * time in a process.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Pellora.Fuzz;

/// <summary>
/// The in-process coverage-guided loop. The parser assemblies are rewritten beforehand so that every
/// branch bumps a byte of the edge map; an input that lights an edge, or an edge's hit-count bucket,
/// not seen before joins the corpus and is mutated further.
/// </summary>
public sealed unsafe class CoverageLoop
{
    /// <summary>The edge map's size; the rewritten code indexes it with 16-bit edge ids.</summary>
    public const int MapSize = 1 << 16;

    /// <summary>An input running this long is written out as a hang and the run stops.</summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Native memory stays at one address, so the rewritten code can write through the raw pointer
    /// while the garbage collector moves other objects.
    /// </summary>
    private readonly byte* map;
    /// <summary>
    /// One byte per edge and one bit per hit-count bucket met so far; zero means the edge has not
    /// been reached.
    /// </summary>
    private readonly byte[] seen = new byte[MapSize];

    public CoverageLoop()
    {
        map = (byte*)NativeMemory.AllocZeroed(MapSize);
        // This field is static, so constructing another loop redirects the counting to that loop's
        // map.
        SharpFuzz.Common.Trace.SharedMem = map;
    }

    /// <summary>
    /// Can be called once per target in turn, since coverage, corpus and faults start afresh. The
    /// duration includes the seed runs, which are not cut short; if they use it up, no mutation
    /// takes place. The seed fixes the random sequence, but how far it gets depends on the
    /// machine's speed.
    /// </summary>
    public FuzzReport Fuzz(FuzzTarget target, IEnumerable<byte[]> corpusFiles, TimeSpan duration, string outputFolder, int seed)
    {
        Array.Clear(seen);
        var random = new Random(seed);
        var mutator = new Mutator(random, target.Dictionary, target.MaxLength);
        var corpus = new List<byte[]>();
        var faults = new Dictionary<string, string>(StringComparer.Ordinal);
        var newCorpus = Path.Combine(outputFolder, "corpus", target.Name);
        var crashes = Path.Combine(outputFolder, "crashes", target.Name);
        Directory.CreateDirectory(newCorpus);
        long executions = 0;
        long crashInputs = 0;

        using var watchdog = new Watchdog(HangLimit, crashes);
        var clock = Stopwatch.StartNew();
        foreach (var input in target.Seeds().Concat(corpusFiles))
        {
            var trimmed = input.Length > target.MaxLength ? input[..target.MaxLength] : input;
            Execute(trimmed, seedRun: true);
        }

        // Reached when there are no seeds or all of them faulted. The loop below needs at least
        // one parent to pick.
        if (corpus.Count == 0)
        {
            corpus.Add([]);
        }

        while (clock.Elapsed < duration)
        {
            var parent = corpus[random.Next(corpus.Count)];
            Execute(mutator.Mutate(parent, corpus), seedRun: false);
        }

        var seconds = clock.Elapsed.TotalSeconds;
        return new FuzzReport(target.Name, executions, seconds, corpus.Count, CountEdges(), crashInputs, [.. faults.Values]);

        void Execute(byte[] input, bool seedRun)
        {
            // Both resets must come before each run, or hits and the last location of the previous
            // input would be credited to this one.
            NativeMemory.Clear(map, MapSize);
            SharpFuzz.Common.Trace.PrevLocation = 0;
            executions++;
            string? fault = null;
            watchdog.Arm(input);
            try
            {
                target.Run(input);
            }
            catch (Exception e)
            {
                // Signature relies on this layout: type and message first, then the stack frames
                // on lines of their own.
                fault = e.GetType().FullName + ": " + e.Message + Environment.NewLine + e.StackTrace;
            }
            finally
            {
                watchdog.Disarm();
            }

            if (fault is not null)
            {
                crashInputs++;
                var signature = Signature(fault);
                // Only the first input of each signature is saved and printed, while crashInputs
                // counts them all.
                if (!faults.ContainsKey(signature))
                {
                    faults[signature] = fault;
                    Directory.CreateDirectory(crashes);
                    var file = Path.Combine(crashes, "crash-" + Convert.ToHexStringLower(SHA1.HashData(input)));
                    File.WriteAllBytes(file, input);
                    File.WriteAllText(file + ".txt", fault);
                    Console.WriteLine($"  [{target.Name}] fault: {fault.Split(Environment.NewLine)[0]} -> {file}");
                }

                // Leaves before the coverage check, so a faulting input neither joins the corpus
                // nor marks its edges as seen.
                return;
            }

            // The coverage call stands first so that it also runs for seeds and marks their edges;
            // otherwise a later mutation would get credit for them. Seeds join the corpus even
            // without new coverage, but only mutated inputs are written to disk.
            if (TakeNewCoverage() && !seedRun)
            {
                corpus.Add(input);
                File.WriteAllBytes(Path.Combine(newCorpus, Convert.ToHexStringLower(SHA1.HashData(input))), input);
            }
            else if (seedRun)
            {
                corpus.Add(input);
            }
        }
    }

    // The exception's type and the first frame of ours: the same fault reached by two inputs counts once.
    private static string Signature(string fault)
    {
        var lines = fault.Split(Environment.NewLine);
        var frame = lines.FirstOrDefault(l => l.TrimStart().StartsWith("at Pellora", StringComparison.Ordinal)) ?? "";
        // Cutting at the colon drops the message, so faults that differ only in reported values
        // fall together. Without a matching frame the type alone decides.
        return lines[0].Split(':')[0] + "|" + frame.Trim();
    }

    /// <summary>
    /// Goes through the whole map instead of stopping at the first find, because each new bucket
    /// must be marked now.
    /// </summary>
    private bool TakeNewCoverage()
    {
        var found = false;
        // Reading eight bytes at once lets the loop skip untouched stretches quickly, 8192 words
        // in place of 65536 bytes.
        var words = new ReadOnlySpan<ulong>(map, MapSize / sizeof(ulong));
        for (var w = 0; w < words.Length; w++)
        {
            if (words[w] == 0)
            {
                continue;
            }

            for (var b = w * 8; b < w * 8 + 8; b++)
            {
                var bucket = Bucket(map[b]);
                // An edge hit 3 times sets bit 4; hit 5 times later, it sets bit 8 and counts as
                // new; 6 hits then add nothing.
                if (bucket != 0 && (seen[b] & bucket) == 0)
                {
                    seen[b] |= bucket;
                    found = true;
                }
            }
        }

        return found;
    }

    // Hit counts fall into eight classes, so a loop run three times and one run thirty times differ.
    private static byte Bucket(byte hits) => hits switch
    {
        0 => 0,
        1 => 1,
        2 => 2,
        3 => 4,
        <= 7 => 8,
        <= 15 => 16,
        <= 31 => 32,
        <= 127 => 64,
        _ => 128,
    };

    private int CountEdges()
    {
        var edges = 0;
        foreach (var b in seen)
        {
            edges += b == 0 ? 0 : 1;
        }

        return edges;
    }

    /// <summary>Writes the running input out and stops the process when one input never returns.</summary>
    private sealed class Watchdog : IDisposable
    {
        private readonly Thread thread;
        private readonly TimeSpan limit;
        private readonly string folder;
        /// <summary>
        /// Guards running, armedAt and stopped, which both threads use.
        /// </summary>
        private readonly object gate = new();
        /// <summary>
        /// Null between runs, so time spent outside a target is not measured.
        /// </summary>
        private byte[]? running;
        private long armedAt;
        private bool stopped;

        public Watchdog(TimeSpan limit, string folder)
        {
            this.limit = limit;
            this.folder = folder;
            thread = new Thread(Watch) { IsBackground = true, Name = "fuzz watchdog" };
            thread.Start();
        }

        public void Arm(byte[] input)
        {
            lock (gate)
            {
                running = input;
                armedAt = Stopwatch.GetTimestamp();
            }
        }

        public void Disarm()
        {
            lock (gate)
            {
                running = null;
            }
        }

        public void Dispose()
        {
            lock (gate)
            {
                stopped = true;
                // Wakes the watcher at once instead of leaving it to its one-second wait.
                Monitor.PulseAll(gate);
            }

            // Must stay outside the lock: the watcher has to take the gate again before it can
            // leave Wait, so joining inside would deadlock.
            thread.Join();
        }

        private void Watch()
        {
            lock (gate)
            {
                while (!stopped)
                {
                    // Wait releases the gate, which lets Arm and Disarm proceed. Checking about
                    // once a second means a hang may be noticed up to roughly a second past the
                    // limit.
                    Monitor.Wait(gate, TimeSpan.FromSeconds(1));
                    if (running is { } input && Stopwatch.GetElapsedTime(armedAt) > limit)
                    {
                        Directory.CreateDirectory(folder);
                        var file = Path.Combine(folder, "hang-" + Convert.ToHexStringLower(SHA1.HashData(input)));
                        File.WriteAllBytes(file, input);
                        Console.WriteLine($"  hang: one input ran over {limit.TotalSeconds:0} s -> {file}");
                        // The stuck call cannot be interrupted from here, so the whole process
                        // ends, with exit code 3.
                        Environment.Exit(3);
                    }
                }
            }
        }
    }
}
