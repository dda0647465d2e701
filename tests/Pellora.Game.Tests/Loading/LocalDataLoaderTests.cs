/*
 * Checks LocalDataLoader on its own, without DataManager: choosing questions for a single game,
 * reading the question list, and editing topics and questions in memory. Its inputs and results
 * are largely shared static state, such as the question list, the game type and the loaded archive
 * names, so each test sets what it needs before calling the loader. LoadData reports through
 * events and a callback, which the tests check after stepping a frame. The last test covers
 * ImageLoader, which finds topic pictures.
 */
using Pellora.Game.Tests.Frame;

namespace Pellora.Game.Tests.Loading;

public sealed class LocalDataLoaderTests : IDisposable
{
    private readonly FrameHost app = new();
    private readonly LocalDataLoader loader;

    public LocalDataLoaderTests()
    {
        app.Host.BuildScene("Test", _ => { });
        loader = app.Add<LocalDataLoader>("Loader");
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// In Khmer two filters apply: the topic (15 for new, 16 for old, none for mixed) and whether
    /// the question's archive is loaded. So MIX_SONG keeps question 5 despite its topic 3, but
    /// drops 2 and 4, whose archives modern9 and old9 are not loaded. English applies neither
    /// filter, and even OLD_SONG gives all five.
    /// </summary>
    public static TheoryData<GameLanguage, GameType, int[]> Categories => new()
    {
        // Questions: 1 new song ready, 2 new song not downloaded, 3 old song ready, 4 old song not downloaded, 5 other topic ready.
        { GameLanguage.Khmer, GameType.NEW_SONG, [1] },
        { GameLanguage.Khmer, GameType.OLD_SONG, [3] },
        { GameLanguage.Khmer, GameType.MIX_SONG, [1, 3, 5] },
        { GameLanguage.English, GameType.OLD_SONG, [1, 2, 3, 4, 5] },
    };

    [Theory]
    [MemberData(nameof(Categories))]
    public void A_single_game_draws_from_the_category_and_in_khmer_only_from_archives_on_the_device(GameLanguage language, GameType category, int[] expected)
    {
        app.Localization.CurrentLanguage = language;
        GameSystem.Instance.gameType = category;
        ZUN_DataShared.Instance.loadedBundleNames.AddRange(["modern6", "old6"]);
        LocalDataLoader.questionsData = new QuestionsData
        {
            questions =
            [
                new Question { id = 1, topicId = 15, bundle = "modern6" },
                new Question { id = 2, topicId = 15, bundle = "modern9" },
                new Question { id = 3, topicId = 16, bundle = "old6" },
                new Question { id = 4, topicId = 16, bundle = "old9" },
                new Question { id = 5, topicId = 3, bundle = "modern6" },
            ],
        };

        // With no topic given, the choice rests on the game type and language set above.
        var game = loader.GenerateGameByTopic(null);

        Assert.Equal(expected, game.questions.Select(q => q.id));
    }

    [Fact]
    public void Khmer_reads_the_stored_question_list_and_english_the_built_in_one()
    {
        File.WriteAllText(Path.Combine(app.DataFolder, DataFiles.QUIZZES), """{"questions":[{"id":7,"topicId":15,"bundle":"old6"}]}""");
        app.Localization.CurrentLanguage = GameLanguage.Khmer;
        // Starts as a non-null object, so finding null later proves the event ran and passed null.
        // No general data file was written for this test, only the question list.
        GeneralData? loaded = new();
        var raised = 0;
        loader.onGeneralDataLoaded += data =>
        {
            loaded = data;
            raised++;
        };

        loader.LoadData(null);
        app.Host.Step();
        Assert.Equal([7], LocalDataLoader.questionsData!.questions.Select(q => q.id));
        Assert.Null(loaded);
        Assert.Equal(1, raised);

        app.Localization.CurrentLanguage = GameLanguage.English;
        loader.LoadData(null);
        app.Host.Step();
        // The built-in list may grow, so only a lower bound and the four answers per question are
        // checked.
        Assert.True(LocalDataLoader.questionsData!.questions.Count >= 4);
        Assert.All(LocalDataLoader.questionsData.questions, q => Assert.Equal(4, q.answers.Length));
    }

    [Fact]
    public void Missing_files_leave_no_question_list_and_still_report_the_load_without_failing()
    {
        app.Localization.CurrentLanguage = GameLanguage.Khmer;
        var failed = false;
        var done = false;
        loader.onFailed += () => failed = true;
        loader.LoadData(() => done = true);
        app.Host.Step();

        Assert.True(done);
        // Missing files do not count as a failure: the callback runs, onFailed stays silent, and a
        // game made without a list simply has no questions.
        Assert.False(failed);
        Assert.Null(LocalDataLoader.questionsData);
        Assert.Empty(loader.GenerateGameByTopic(null).questions);
    }

    [Fact]
    public void New_ids_follow_the_largest_one_and_edits_of_missing_items_change_nothing()
    {
        // With no question list loaded, numbering starts at 1.
        Assert.Equal(1, loader.GetNextQuestionId());
        LocalDataLoader.questionsData = new QuestionsData { questions = [new Question { id = 3 }, new Question { id = 7 }] };
        Assert.Equal(8, loader.GetNextQuestionId());

        // The instance is discarded on purpose: constructing it is enough to make it the data
        // behind the static topic lookups. The next id is the largest plus one, so 1, 2 and 5 lead
        // to 6, not 4.
        _ = new GeneralData { topics = [new Topic { id = 1 }, new Topic { id = 2 }, new Topic { id = 5 }] };
        var topic = loader.AddTopic("Dance", "dance.png");
        Assert.Equal(6, topic.id);
        Assert.Same(topic, GeneralData.getTopicById(6));

        // Two answers but one picture: answers are paired with pictures by position, and the
        // second gets an empty one.
        var question = loader.AddQuestion(15, "", "", ["a", "b"], ["x.png"], 1);
        Assert.Equal(8, question.id);
        Assert.Equal([(0, "a", "x.png"), (1, "b", "")], question.answers.Select(a => (a.id, a.body, a.imageUrl)));

        // Edits the existing object, so the variable held since AddQuestion sees the new answers,
        // and their number may change from two to three.
        loader.EditQuestion(8, 16, "?", "", ["c", "d", "e"], [], 2);
        Assert.Equal(["c", "d", "e"], question.answers.Select(a => a.body));
        Assert.Equal((16, 2), (question.topicId, question.correctAnswer));

        loader.EditQuestion(99, 16, "", "", ["z"], [], 0);
        loader.RemoveQuestion(99);
        loader.EditTopic(99, "x", "y");
        loader.RemoveTopic(99);
        // Three questions (3, 7 and 8) and four topics (1, 2, 5 and 6) remain, so the calls for id
        // 99 neither added nor removed anything.
        Assert.Equal(3, LocalDataLoader.questionsData.questions.Count);
        Assert.Equal(4, GeneralData.Topics.Length);
    }

    [Theory]
    [InlineData("topic1.png", true)]
    [InlineData("http://old.example/games/corvane/images/topic1.png", true)]
    [InlineData("../localData/englishMusicJson.bytes", false)]
    [InlineData("missing.png", false)]
    public void A_topic_picture_is_read_by_its_file_name_from_the_built_in_pictures_only(string imageUrl, bool found)
    {
        var pictures = Path.Combine(app.Engine.GetService<Engine.StorageFolders>().StreamingFolder, DataFiles.TOPIC_PICTURES_FOLDER);
        // Takes the name of a picture that really exists and puts it in place of topic1.png, so
        // the test does not depend on a particular file. The rows without that name stay as they
        // are.
        var name = Directory.GetFiles(pictures, "*.png").Select(Path.GetFileName).First()!;
        var image = new ImageLoader(imageUrl.Replace("topic1.png", name, StringComparison.Ordinal));
        var routine = image.Load();
        // Runs the coroutine to its end by hand, with no frames in between.
        while (routine.MoveNext())
        {
        }

        Assert.Equal(found, image.texture is not null);
        // Holds for the misses too: only the last part of the path is used, so
        // "../localData/englishMusicJson.bytes" is looked for among the pictures and not found.
        Assert.StartsWith(pictures, image.imagePath, StringComparison.Ordinal);
    }
}
