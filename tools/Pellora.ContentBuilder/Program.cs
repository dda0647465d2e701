/*
 * Runs the content builder from the command line: it reads the options, builds the demo content
 * from the seed, writes it to the output folder and prints a summary. It returns 0 when done and 2
 * for bad or missing arguments, before anything is built.
 */
using System.Diagnostics;
using System.Globalization;
using Pellora.ContentBuilder;

string? output = null;
var seed = 1;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // Without a following value the guard fails and the option falls through to the error
        // below. A repeated option overrides the earlier one.
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        // A value that is not an integer also ends in the error case.
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed):
            seed = parsed;
            i++;
            break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete argument: {args[i]}");
            Console.Error.WriteLine("Usage: Pellora.ContentBuilder --out DIR [--seed N]");
            return 2;
    }
}

if (output is null)
{
    Console.Error.WriteLine("Usage: Pellora.ContentBuilder --out DIR [--seed N]");
    return 2;
}

var watch = Stopwatch.StartNew();
var content = DemoContentBuilder.Build(seed);
// The watch keeps running, so subtracting this later gives the writing time alone.
var built = watch.Elapsed;
DemoContentWriter.Write(content, output);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Built seed {seed} in {built.TotalSeconds:0.00} s, written in {(watch.Elapsed - built).TotalSeconds:0.00} s: " +
    $"{content.Questions.Count} Khmer and {content.EnglishQuestions.Count} English questions, {content.Archives.Count} archives, " +
    $"{content.Sounds.Count} sounds, {content.Pictures.Count} pictures -> {Path.GetFullPath(output)}"));
foreach (var archive in content.Archives)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {archive.Name,-9} {archive.Clips.Count,3} clips {archive.ZipBytes.Length / 1024.0 / 1024.0,6:0.0} MB  {archive.ContentHash}"));
}

return 0;
