/*
 * Starts as a parent process that prepares an instrumented copy of its own folder, then launches
 * that copy with the same arguments and an environment variable marking it as the child. Both
 * processes enter through Main and parse the same options; the variable alone decides whether Main
 * prepares the copy or fuzzes. The child runs the chosen targets one after another through a
 * single CoverageLoop and prints a summary table. Its exit code passes back through the parent: 0
 * for no faults, 1 when a target reported any, 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;

namespace Pellora.Fuzz;

/// <summary>
/// Runs each parser target for a fixed time under coverage-guided mutation and prints executions per
/// second, edges reached and faults. The first process copies its own folder aside, rewrites the
/// parser assemblies there with branch probes, and runs the fuzzing in a second process on that copy.
/// </summary>
public static class Program
{
    /// <summary>
    /// Set to "1" for the child only. Without it the child would instrument and launch again
    /// instead of fuzzing.
    /// </summary>
    private const string ChildVariable = "PELLORA_FUZZ_INSTRUMENTED";

    /// <summary>
    /// File names looked up directly in the copied folder, so each must be part of this program's
    /// build output.
    /// </summary>
    private static readonly string[] Instrumented = ["Pellora.Engine.dll", "Pellora.Game.dll", "Pellora.Backend.dll", "NVorbis.dll"];

    public static int Main(string[] args)
    {
        // In the rewritten copy every probed branch writes to the edge map, so it must exist before
        // the first parser type is touched, option checks included.
        var loop = Environment.GetEnvironmentVariable(ChildVariable) == "1" ? new CoverageLoop() : null;
        var options = FuzzOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine("usage: Pellora.Fuzz [--seconds N] [--target NAME]... [--corpus DIR] [--out DIR] [--seed N] [--list]");
            return 2;
        }

        // Handled before any copying, so listing targets in the parent starts no second process.
        if (options.List)
        {
            return ListTargets();
        }

        return loop is not null ? RunTargets(loop, options) : InstrumentAndRun(args, options);
    }

    private static int ListTargets()
    {
        foreach (var target in FuzzTargets.All)
        {
            Console.WriteLine(target.Name);
        }

        return 0;
    }

    private static int InstrumentAndRun(string[] args, FuzzOptions options)
    {
        var work = Path.Combine(options.Output, "instrumented");
        // CopyFolder does not overwrite, so leftovers from an earlier run would make it throw.
        // Starting afresh also means instrumentation is applied to unmodified assemblies.
        if (Directory.Exists(work))
        {
            Directory.Delete(work, recursive: true);
        }

        CopyFolder(AppContext.BaseDirectory, work);
        foreach (var file in Instrumented)
        {
            var path = Path.Combine(work, file);
            // The filter accepts every type, and Count enumerates the returned names to get the
            // figure printed below.
            var types = SharpFuzz.Fuzzer.Instrument(path, _ => true, SharpFuzz.Options.Value).Count();
            Console.WriteLine($"instrumented {file}: {types} types");
        }

        // Shell execution must be off for the environment variable set below to reach the child.
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(work, "Pellora.Fuzz.dll"));
        // Arguments are forwarded unchanged. The child inherits the current folder, so relative
        // paths resolve as they did in the parent.
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment[ChildVariable] = "1";
        using var child = Process.Start(start) ?? throw new InvalidOperationException("The fuzzing process did not start.");
        child.WaitForExit();
        return child.ExitCode;
    }

    private static int RunTargets(CoverageLoop loop, FuzzOptions options)
    {
        // Filtering the full list keeps its order whatever the order of the options, and a target
        // named twice still runs once.
        var targets = options.Targets.Count == 0 ? FuzzTargets.All : FuzzTargets.All.Where(t => options.Targets.Contains(t.Name)).ToList();
        var reports = new List<FuzzReport>();
        foreach (var target in targets)
        {
            Console.WriteLine($"{target.Name}: {options.Seconds} s");
            var folder = options.Corpus is null ? null : Path.Combine(options.Corpus, target.Name);
            // A missing folder gives an empty starting corpus instead of an error. Ordinal sorting
            // keeps the file order independent of the file system and culture, and .md files are
            // left out as they are not inputs.
            var files = folder is not null && Directory.Exists(folder)
                ? Directory.GetFiles(folder).Where(f => !f.EndsWith(".md", StringComparison.Ordinal)).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList()
                : [];
            // Each target gets the full time and the same seed, so three targets at 60 seconds
            // take about three minutes.
            reports.Add(loop.Fuzz(target, files, TimeSpan.FromSeconds(options.Seconds), options.Output, options.Seed));
            var r = reports[^1];
            Console.WriteLine($"  {r.Executions:N0} inputs, {r.ExecutionsPerSecond:N0}/s, corpus {r.CorpusSize}, edges {r.Edges}, faulting inputs {r.FaultingInputs}, distinct faults {r.Faults.Count}");
        }

        Console.WriteLine();
        // The column widths here must match those in the row format below.
        Console.WriteLine($"{"target",-16} {"inputs",12} {"exec/s",9} {"corpus",7} {"edges",6} {"faults",7}");
        foreach (var r in reports)
        {
            Console.WriteLine($"{r.Target,-16} {r.Executions,12:N0} {r.ExecutionsPerSecond,9:N0} {r.CorpusSize,7} {r.Edges,6} {r.Faults.Count,7}");
        }

        return reports.Any(r => r.Faults.Count > 0) ? 1 : 0;
    }

    /// <summary>
    /// The child is started as a dll, which needs the dotnet host. When this process was launched
    /// through its own executable, ProcessPath names that instead, so DOTNET_HOST_PATH is tried and
    /// then plain "dotnet" from the search path.
    /// </summary>
    private static string DotnetHost()
    {
        var current = Environment.ProcessPath ?? "dotnet";
        return Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }

    /// <summary>
    /// Copies recursively and throws if a destination file already exists, so the caller clears the
    /// target first.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.GetDirectories(from))
        {
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }

    private sealed record FuzzOptions(int Seconds, IReadOnlyCollection<string> Targets, string? Corpus, string Output, int Seed, bool List)
    {
        /// <summary>
        /// Returns null for any argument it can't accept, which Main turns into the usage text and
        /// exit code 2.
        /// </summary>
        public static FuzzOptions? Parse(string[] args)
        {
            var seconds = 60;
            var targets = new List<string>();
            string? corpus = DefaultCorpus();
            var output = Path.GetFullPath("fuzz-out");
            var seed = 1;
            var list = false;
            for (var i = 0; i < args.Length; i++)
            {
                // Peeks at the next argument, null after the last one. A case that uses it must
                // also advance i, or the value would be read as an option.
                var value = i + 1 < args.Length ? args[i + 1] : null;
                switch (args[i])
                {
                    // NumberStyles.None allows digits only, so "-5" and " 5" are refused. Zero is
                    // refused for seconds but accepted as a seed.
                    case "--seconds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out seconds) && seconds > 0:
                    case "--seed" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out seed):
                        i++;
                        break;
                    case "--target" when value is not null:
                        targets.Add(value);
                        i++;
                        break;
                    case "--corpus" when value is not null:
                        corpus = Path.GetFullPath(value);
                        i++;
                        break;
                    case "--out" when value is not null:
                        output = Path.GetFullPath(value);
                        i++;
                        break;
                    case "--list":
                        list = true;
                        break;
                    // Also reached by a known option whose value is missing or fails its guard,
                    // such as "--seconds 0".
                    default:
                        return null;
                }
            }

            // Names are compared exactly, case included, and only the first unknown one is
            // reported.
            var unknown = targets.FirstOrDefault(t => FuzzTargets.All.All(f => f.Name != t));
            if (unknown is not null)
            {
                Console.Error.WriteLine($"no target \"{unknown}\"");
                return null;
            }

            return new FuzzOptions(seconds, targets, corpus, output, seed, list);
        }

        // The checked-in corpus sits beside the project; found from the current folder upwards.
        private static string? DefaultCorpus()
        {
            // Parent is null at the root, which ends the search; with no folder found, targets
            // start from an empty corpus unless --corpus is given.
            for (var folder = new DirectoryInfo(Environment.CurrentDirectory); folder is not null; folder = folder.Parent)
            {
                var corpus = Path.Combine(folder.FullName, "tools", "Pellora.Fuzz", "corpus");
                if (Directory.Exists(corpus))
                {
                    return corpus;
                }
            }

            return null;
        }
    }
}
