/*
 * Checks how GameJson maps quiz content between JSON text and records. The reading tests compare
 * parsed fields with the literal they came from; the writing test goes the other way and inspects
 * the produced keys. Several tests parse the shared QuestionList, and each parse builds its own
 * objects, so a test may reverse or fill them without affecting another.
 */
namespace Pellora.Game.Tests;

public class QuestionJsonTests
{
    /// <summary>
    /// The oddities are deliberate: answer 32 has no imageUrl, answer 33 carries an unknown
    /// "colour", "Bundle" differs from "bundle" only in case, and question 8 has nothing but an id.
    /// Tests reach answers by position, so keep 33 at index 2.
    /// </summary>
    private const string QuestionList = """
        {
          "questions": [
            {
              "id": 7, "topicId": 16, "body": "", "imageUrl": "q7.png", "songUrl": "song_07",
              "answers": [
                { "id": 31, "body": "First", "imageUrl": "" },
                { "id": 32, "body": "Second" },
                { "id": 33, "body": "Love@ Rain", "colour": "red" },
                { "id": 34, "body": "Fourth" }
              ],
              "correctAnswer": 33, "quizType": 2, "bundle": "old6", "isFinished": true,
              "Bundle": "ignored because keys are case-sensitive", "createdAt": "2020-01-01"
            },
            { "id": 8 }
          ],
          "error": { "id": 0, "message": "" }
        }
        """;

    [Fact]
    public void Question_list_fills_fields_by_exact_key_and_leaves_absent_ones_at_their_defaults()
    {
        var data = GameJson.Read<QuestionsData>(QuestionList);

        Assert.NotNull(data);
        Assert.Equal(2, data.questions.Count);
        var first = data.questions[0];
        // Expecting "old6" proves the case rule: a reader that ignored case could let the later
        // "Bundle" text overwrite it.
        Assert.Equal((7, 16, "q7.png", "song_07", 33, 2, "old6", true),
            (first.id, first.topicId, first.imageUrl, first.songUrl, first.correctAnswer, first.quizType, first.bundle, first.isFinished));
        Assert.Equal([31, 32, 33, 34], first.answers.Select(a => a.id));
        // Answer 32 has no imageUrl key, so this empty text comes from the record's default and
        // not from the JSON.
        Assert.Equal("", first.answers[1].imageUrl);

        var bare = data.questions[1];
        Assert.Equal(8, bare.id);
        Assert.Equal("", bare.body);
        Assert.Equal("", bare.bundle);
        Assert.Empty(bare.answers);
        Assert.False(bare.isFinished);
    }

    [Fact]
    public void Json_null_for_a_text_list_or_record_keeps_the_default_like_an_absent_key()
    {
        var response = GameJson.Read<ZUN_QuizModelResponse>("""
            { "questions": [ { "id": 1, "body": null, "answers": null } ], "error": null }
            """);

        Assert.NotNull(response);
        Assert.Equal("", response.questions[0].body);
        Assert.Empty(response.questions[0].answers);
        // The record stays in place despite the JSON null, which lets HasError be called on it
        // without a null check.
        Assert.NotNull(response.error);
        Assert.False(response.HasError());
    }

    [Theory]
    [InlineData("Love@ Rain", "Love, Rain")]
    [InlineData("one@two@three", "one,two,three")]
    [InlineData("no at sign", "no at sign")]
    [InlineData("", "")]
    public void Answer_text_shows_a_comma_for_every_at_sign(string body, string shown)
    {
        // Only GetBody swaps the sign; the stored body keeps it, as the writing test below
        // confirms.
        Assert.Equal(shown, new Answer { body = body }.GetBody());
    }

    [Fact]
    public void Correct_answer_is_found_by_id_wherever_shuffling_puts_it()
    {
        var question = GameJson.Read<QuestionsData>(QuestionList)!.questions[0];
        var correct = question.answers[2];

        // Reversing stands in for a shuffle with a known result: in four answers, index 2 moves to
        // 3 - 2 = 1.
        Array.Reverse(question.answers);

        // Single also fails if no answer or more than one has the correct id.
        Assert.Same(correct, question.answers.Single(a => a.id == question.correctAnswer));
        Assert.Equal(1, Array.IndexOf(question.answers, correct));
    }

    [Fact]
    public void Writing_keeps_the_content_keys_and_leaves_out_the_run_time_members()
    {
        var question = GameJson.Read<QuestionsData>(QuestionList)!.questions[0];
        // The run-time members are filled first, so their absence from the output cannot be
        // explained by their being null.
        question.Sprite = new Engine.UI.Sprite(new Engine.PixelImage(1, 1));
        question.SongClip = new Engine.AudioClip("song_07", 1, 8000, new float[8]);
        question.answers[0].Sprite = new Engine.UI.Sprite(new Engine.PixelImage(1, 1));

        var node = LenientJson.Parse(GameJson.Write(question));

        string[] questionKeys = ["id", "topicId", "body", "imageUrl", "songUrl", "answers", "correctAnswer", "quizType", "bundle", "isFinished"];
        // Sorting both sides checks the exact set of keys without fixing their order. The unknown
        // "createdAt" must not come back either.
        Assert.Equal(questionKeys.Order(), node.Keys.Order());
        Assert.Equal(["body", "id", "imageUrl"], node["answers"][0].Keys.Order());
        Assert.Equal("Love@ Rain", node["answers"][2]["body"].AsString());

        var again = GameJson.Read<Question>(GameJson.Write(question))!;
        Assert.Equal((question.id, question.correctAnswer, question.bundle), (again.id, again.correctAnswer, again.bundle));
        Assert.Null(again.Sprite);
        Assert.Null(again.SongClip);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("{ \"questions\": [ ")]
    [InlineData("{ \"questions\": { \"id\": 1 } }")]
    [InlineData("{ \"questions\": [ { \"id\": \"seven\" } ] }")]
    public void Text_that_does_not_read_as_the_record_gives_none_with_a_reason(string json)
    {
        // Read and TryRead must agree: the first gives null where the second gives false plus a
        // reason. Even the valid JSON text "null" counts as a failure here.
        Assert.Null(GameJson.Read<QuestionsData>(json));
        Assert.False(GameJson.TryRead<QuestionsData>(json, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Numbers_given_as_text_are_read()
    {
        // Quoted digits are accepted for an int, while the quoted word "seven" in the test above
        // is refused.
        var question = GameJson.Read<Question>("""{ "id": "12", "correctAnswer": "3" }""");

        Assert.Equal((12, 3), (question!.id, question.correctAnswer));
    }
}
