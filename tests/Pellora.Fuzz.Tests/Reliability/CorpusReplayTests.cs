using Pellora.Fuzz;

namespace Pellora.Fuzz.Tests.Reliability;

/// <summary>
/// Every input the fuzzer kept (the checked-in corpus, the faults it found once fixed, the targets' own
/// seeds) replayed through its parser and the parser's rule checks: what once broke a parser, or reached
/// a path no other input reaches, keeps being tried on every build.
/// </summary>
public class CorpusReplayTests
{
    private static readonly string Corpus = Path.Combine(AppContext.BaseDirectory, "corpus");

    public static TheoryData<string> Targets()
    {
        var data = new TheoryData<string>();
        foreach (var target in FuzzTargets.All)
        {
            data.Add(target.Name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void EveryKeptInputPassesItsParserAndItsRules(string name)
    {
        var target = FuzzTargets.All.Single(t => t.Name == name);
        var folder = Path.Combine(Corpus, name);
        var inputs = target.Seeds().Select((input, i) => ($"seed {i}", input)).ToList();
        if (Directory.Exists(folder))
        {
            inputs.AddRange(Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))));
        }

        Assert.NotEmpty(inputs);
        var faults = new List<string>();
        foreach (var (label, input) in inputs)
        {
            try
            {
                target.Run(input);
            }
            catch (Exception e)
            {
                faults.Add($"{label}: {e.GetType().Name}: {e.Message}");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void EveryCorpusFolderNamesATarget()
    {
        var names = FuzzTargets.All.Select(t => t.Name).ToHashSet();

        Assert.All(Directory.EnumerateDirectories(Corpus), folder => Assert.Contains(Path.GetFileName(folder), names));
    }
}
