/*
 * Checks the built demo content: its archives, their zip bytes and hashes, and the questions that
 * point into them. The content comes from DemoContentFixture, shared through the collection, so
 * these tests only read it. The last test builds small archives by hand instead, to pin down what
 * the content hash depends on.
 */
using System.IO.Compression;
using System.Security.Cryptography;

namespace Pellora.ContentBuilder.Tests;

[Collection(DemoContentCollection.Name)]
public sealed class ArchiveTests(DemoContentFixture fixture)
{
    private DemoContent Content => fixture.Content;

    [Fact]
    public void EveryQuestionsSongIsAClipOfItsArchive()
    {
        foreach (var question in Content.Questions.Concat(Content.EnglishQuestions))
        {
            var archive = Content.FindArchive(question.Bundle);
            Assert.True(archive is not null, $"question {question.Id} names a missing archive \"{question.Bundle}\"");
            Assert.Contains(archive.Clips, c => c.Name == question.SongUrl);
        }

        Assert.All(Content.EnglishQuestions, q => Assert.Equal(DemoArchiveLayout.EnglishArchive, q.Bundle));
    }

    [Fact]
    public void RequiredArchivesExistAndSomeAreLeftForTheBackgroundDownload()
    {
        var names = Content.Archives.Select(a => a.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(DemoArchiveLayout.RequiredArchives, r => Assert.Contains(r, names));
        Assert.Contains(DemoArchiveLayout.QuizArchive, names);

        // What remains after the required archives and the quiz archive is the optional set. Its
        // names are sorted before comparing, so the order of the archives in the content does not
        // matter.
        var optional = names.Except(DemoArchiveLayout.RequiredArchives).Except([DemoArchiveLayout.QuizArchive]).ToList();
        Assert.Equal(["modern11", "modern12", "old11", "old12"], optional.Order());
        // An inactive question does not count: each optional archive must back at least one active
        // one.
        Assert.All(optional, name => Assert.Contains(Content.Questions, q => q.Bundle == name && q.Active));
    }

    [Fact]
    public void ZipsOpenWithTheFrameworkAndHoldExactlyTheClips()
    {
        foreach (var archive in Content.Archives)
        {
            using var zip = new ZipArchive(new MemoryStream(archive.ZipBytes), ZipArchiveMode.Read);
            // Compares the names as sequences, so entries must follow clip order; the loop below
            // relies on that when it pairs them by position.
            Assert.Equal(archive.Clips.Select(c => c.Name + ".wav"), zip.Entries.Select(e => e.FullName));
            foreach (var (entry, clip) in zip.Entries.Zip(archive.Clips))
            {
                // A fixed entry time keeps the zip bytes, and with them the hash, independent of
                // when the archive was built.
                Assert.Equal(new DateTime(2020, 1, 1), entry.LastWriteTime.DateTime);
                using var data = new MemoryStream();
                using (var stream = entry.Open())
                {
                    stream.CopyTo(data);
                }

                Assert.True(data.ToArray().AsSpan().SequenceEqual(clip.Wav), $"{archive.Name}/{entry.FullName} does not round-trip");
            }

            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(archive.ZipBytes)), archive.ContentHash);
        }

        Assert.Equal(Content.Archives.Count, Content.Archives.Select(a => a.ContentHash).Distinct().Count());
    }

    [Fact]
    public void ContentHashFollowsTheClipsAndNothingElse()
    {
        var clips = new[] { new DemoClip("a", [1, 2, 3]), new DemoClip("b", [4, 5]) };
        var same = new DemoArchive("one name", clips);
        var renamed = new DemoArchive("another name", [.. clips]);
        var changed = new DemoArchive("one name", [clips[0], new DemoClip("b", [4, 6])]);
        // Entries follow clip order, so swapping the clips changes the zip bytes and therefore the
        // hash.
        var reordered = new DemoArchive("one name", [clips[1], clips[0]]);

        Assert.Equal(same.ContentHash, renamed.ContentHash);
        Assert.NotEqual(same.ContentHash, changed.ContentHash);
        Assert.NotEqual(same.ContentHash, reordered.ContentHash);
        // Two clips of one name would become two entries with the same file name, so the
        // constructor refuses them.
        Assert.Throws<ArgumentException>(() => new DemoArchive("dup", [clips[0], clips[0]]));
    }
}
