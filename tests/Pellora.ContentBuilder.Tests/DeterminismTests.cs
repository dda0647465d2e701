/*
 * Builds the demo content again with the fixture's seed and with a different one, then compares
 * archives, sounds, pictures and JSON texts. Equal seeds must agree byte for byte, while another
 * seed must change the song archives and the question list.
 */
namespace Pellora.ContentBuilder.Tests;

[Collection(DemoContentCollection.Name)]
public sealed class DeterminismTests(DemoContentFixture fixture)
{
    [Fact]
    public void SameSeedGivesIdenticalBytesAndAnotherSeedDoesNot()
    {
        var first = fixture.Content;
        // The fixture calls Build without a seed, so this comparison also fixes the default seed
        // at 1.
        var again = DemoContentBuilder.Build(1);
        var other = DemoContentBuilder.Build(2);

        // Compared first because Zip stops at the shorter list and would pass over a missing
        // archive.
        Assert.Equal(first.Archives.Select(a => a.Name), again.Archives.Select(a => a.Name));
        foreach (var (a, b) in first.Archives.Zip(again.Archives))
        {
            Assert.True(a.ZipBytes.AsSpan().SequenceEqual(b.ZipBytes), $"archive {a.Name} differs between two builds");
            Assert.Equal(a.ContentHash, b.ContentHash);
        }

        foreach (var (name, wav) in first.Sounds)
        {
            Assert.True(wav.AsSpan().SequenceEqual(again.Sounds[name]), $"sound {name} differs");
        }

        foreach (var (name, png) in first.Pictures)
        {
            Assert.True(png.AsSpan().SequenceEqual(again.Pictures[name]), $"picture {name} differs");
        }

        Assert.Equal(DemoJson.QuestionList(first.Questions), DemoJson.QuestionList(again.Questions));
        Assert.Equal(DemoJson.QuestionList(first.EnglishQuestions), DemoJson.QuestionList(again.EnglishQuestions));
        Assert.Equal(DemoJson.GeneralData(first.Topics, first.Settings), DemoJson.GeneralData(again.Topics, again.Settings));

        // Another seed is other content: every song archive changes, so their versions would all go up.
        foreach (var archive in first.Archives.Where(a => a.Name != DemoArchiveLayout.QuizArchive))
        {
            // The quiz archive is left out above, so nothing is claimed about whether it changes
            // with the seed.
            Assert.NotEqual(archive.ContentHash, other.FindArchive(archive.Name)!.ContentHash);
        }

        Assert.NotEqual(DemoJson.QuestionList(first.Questions), DemoJson.QuestionList(other.Questions));
    }
}
