/*
 * Checks that Khmer texts are stored in the legacy encoding and turn back into the intended
 * Unicode words through LimonConverter. The vocabulary is tested by itself in a round trip, and
 * the built questions, topics and version notice are tested as they are stored.
 */
using Pellora.Engine.Text;

namespace Pellora.ContentBuilder.Tests;

[Collection(DemoContentCollection.Name)]
public sealed class KhmerTextTests(DemoContentFixture fixture)
{
    /// <summary>
    /// Every subject joined to every phrase, as Unicode. Two subjects and three phrases would give
    /// six titles; an answer that reads back as anything else fails.
    /// </summary>
    private static readonly HashSet<string> IntendedTitles =
        [.. from s in KhmerVocabulary.Subjects from p in KhmerVocabulary.Phrases select s + p];

    [Fact]
    public void KhmerTitlesAreLegacyTextThatReadsBackAsTheIntendedWords()
    {
        foreach (var answer in fixture.Content.Questions.SelectMany(q => q.Answers))
        {
            Assert.False(HasUnicodeKhmer(answer.Body), $"answer {answer.Id} is stored as Unicode Khmer: {answer.Body}");
            var unicode = LimonConverter.ToUnicode(answer.Body);
            Assert.True(IntendedTitles.Contains(unicode), $"answer {answer.Id} \"{answer.Body}\" reads back as \"{unicode}\"");
        }

        // Single demands that all questions with a body share one text; empty bodies are allowed
        // and skipped.
        var body = fixture.Content.Questions.Select(q => q.Body).Where(b => b.Length > 0).Distinct().Single();
        Assert.Equal(KhmerVocabulary.WhatIsThisSong, LimonConverter.ToUnicode(body));
    }

    [Fact]
    public void EveryVocabularyWordSurvivesTheRoundTrip()
    {
        var words = KhmerVocabulary.Subjects.Concat(KhmerVocabulary.Phrases).Concat(
        [
            KhmerVocabulary.WhatIsThisSong, KhmerVocabulary.ModernSongs, KhmerVocabulary.OldSongs, KhmerVocabulary.LoveSongs,
            KhmerVocabulary.DanceSongs, KhmerVocabulary.ChildrenSongs, KhmerVocabulary.WeddingMusic,
        ]);
        Assert.All(words, w => Assert.Equal(w, LimonConverter.ToUnicode(LimonConverter.FromUnicode(w))));
    }

    [Theory]
    [InlineData(15, "bTsm½y")]
    [InlineData(16, "bTburaN")]
    public void CategoryTopicsCarryTheScreensOwnLegacyNames(int topicId, string legacy)
    {
        var topic = fixture.Content.Topics.Single(t => t.Id == topicId);
        Assert.Equal(legacy, topic.Name);
        Assert.Equal("km", topic.Language);
    }

    [Fact]
    public void NewVersionNoticeKeepsItsEscapedLineBreak()
    {
        // The separator is two characters, a backslash and an n, not a real line break. The notice
        // is split there before converting, so the separator stays out of the converter.
        var notice = fixture.Content.AppVersions[0].DescriptionKh;
        var lines = notice.Split("\\n");
        Assert.Equal(2, lines.Length);
        Assert.Equal(KhmerVocabulary.NewVersionNotice.Split("\\n"), lines.Select(LimonConverter.ToUnicode));
    }

    /// <summary>
    /// U+1780 to U+17FF is the Unicode block for Khmer.
    /// </summary>
    private static bool HasUnicodeKhmer(string text) => text.Any(c => c is >= '\u1780' and <= '\u17FF');
}
