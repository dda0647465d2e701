/*
 * Checks the rules a quiz needs from its questions and topics, on the shared build. Questions must
 * lie in the archive of their category, have unique ids and offer four different answers with one
 * right one. Topics must have unique ids and pictures and cover English and both Khmer categories.
 */
namespace Pellora.ContentBuilder.Tests;

[Collection(DemoContentCollection.Name)]
public sealed class QuestionContentTests(DemoContentFixture fixture)
{
    private DemoContent Content => fixture.Content;

    [Fact]
    public void KhmerListCoversBothCategoriesInTheirOwnArchives()
    {
        var active = Content.Questions.Where(q => q.Active).ToList();
        Assert.True(active.Count >= 120, $"only {active.Count} active Khmer questions");
        Assert.Contains(Content.Questions, q => !q.Active);
        // Bundles whose name starts with modern belong to topic 15 and the others to topic 16; the
        // next check limits the others to old.
        Assert.All(Content.Questions, q => Assert.Equal(q.Bundle.StartsWith("modern", StringComparison.Ordinal) ? 15 : 16, q.TopicId));
        // Accepts the numbers 6 to 12: one digit from 6 to 9, or a 1 followed by 0, 1 or 2.
        Assert.All(Content.Questions, q => Assert.Matches("^(modern|old)([6-9]|1[0-2])$", q.Bundle));
        Assert.True(active.Count(q => q.TopicId == 15) >= 60);
        Assert.True(active.Count(q => q.TopicId == 16) >= 60);
        Assert.True(Content.EnglishQuestions.Count >= 40);

        // Ids are pooled from both lists, so an English question may not reuse a Khmer one's id.
        var ids = Content.Questions.Concat(Content.EnglishQuestions).Select(q => q.Id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void EveryQuestionHasFourDistinctTitlesAndTheRightOneByAnswerId()
    {
        foreach (var question in Content.Questions.Concat(Content.EnglishQuestions))
        {
            Assert.Equal(4, question.Answers.Count);
            Assert.Equal(4, question.Answers.Select(a => a.Id).Distinct().Count());
            Assert.Equal(4, question.Answers.Select(a => a.Body).Distinct().Count());
            // CorrectAnswer holds an answer's id, not its position in the list.
            Assert.Single(question.Answers, a => a.Id == question.CorrectAnswer);
            Assert.All(question.Answers, a => Assert.False(string.IsNullOrWhiteSpace(a.Body)));
            Assert.True(question.Body.Length <= 40, $"question {question.Id} has a long body");
        }

        // The right answer is not always in the same place, or a player could learn the slot.
        var slots = Content.Questions.Select(q => q.Answers.ToList().FindIndex(a => a.Id == q.CorrectAnswer)).Distinct();
        // FindIndex gives -1 when no answer matches, but the test above rules that out, so four
        // values mean slots 0 to 3 all occur.
        Assert.Equal(4, slots.Count());

        // Each song has its own title.
        var titles = Content.Questions.Concat(Content.EnglishQuestions).Select(q => q.Answers.Single(a => a.Id == q.CorrectAnswer).Body).ToList();
        Assert.Equal(titles.Count, titles.Distinct().Count());
    }

    [Fact]
    public void TopicsServeBothLanguagesAndTheCategories()
    {
        var topics = Content.Topics;
        Assert.Equal(topics.Count, topics.Select(t => t.Id).Distinct().Count());
        Assert.Contains(topics, t => t.Id == 15);
        Assert.Contains(topics, t => t.Id == 16);
        Assert.True(topics.Count(t => t.Language == "en") >= 3);
        // At least one topic must ask for a version above 100, so that the content exercises the
        // minimum version.
        Assert.Contains(topics, t => t.MinimumVersion > 100);
        Assert.All(topics, t => Assert.True(Content.Pictures.ContainsKey(t.ImageUrl), $"topic {t.Id} has no picture"));
    }
}
