using System.Collections;
using Pellora.Engine;

namespace Pellora;

/// <summary>
/// Reads the general data and the question list from files, and builds the question list of a game.
/// The list read last is shared by every game until the next read; edits of the content screens
/// stay in memory.
/// </summary>
public class LocalDataLoader : DataLoader
{
    /// <summary>Topic whose questions are the new songs.</summary>
    public const int NEW_SONG_TOPIC_ID = 15;

    /// <summary>Topic whose questions are the old songs.</summary>
    public const int OLD_SONG_TOPIC_ID = 16;

    private static readonly EngineLocal<QuestionsData?> SharedQuestions = new();

    /// <summary>The question list last read.</summary>
    public static QuestionsData? questionsData
    {
        get => SharedQuestions.Value;
        set => SharedQuestions.Value = value;
    }

    /// <summary>Announces the load, then reads the files.</summary>
    public override void loadData()
    {
        RaiseStartLoading();
        StartRoutine(LoadFiles(null));
    }

    /// <summary>Reads the files and calls back once the question list is in memory.</summary>
    public void LoadData(Action? callBack) => StartRoutine(LoadFiles(callBack));

    /// <summary>A game made of the whole shared question list.</summary>
    public GeneralGameInfo GenerateGame() => new() { questions = questionsData?.questions ?? [] };

    /// <summary>
    /// The candidate questions of one single game. In English every question is a candidate; in
    /// Khmer only questions whose archive is on the device, of the chosen song category.
    /// </summary>
    public GeneralGameInfo GenerateGameByTopic(Topic? topic)
    {
        var all = questionsData?.questions ?? [];
        if (ZUN_Localization.Instance().CurrentLanguage != GameLanguage.Khmer)
        {
            return new GeneralGameInfo { questions = all };
        }

        var shared = ZUN_DataShared.Instance;
        var category = GameSystem.Instance.gameType;
        var chosen = all.Where(q => q is not null && shared.IsPlayable(q) && category switch
        {
            GameType.NEW_SONG => q.topicId == NEW_SONG_TOPIC_ID,
            GameType.OLD_SONG => q.topicId == OLD_SONG_TOPIC_ID,
            _ => true,
        }).ToList();
        return new GeneralGameInfo { questions = chosen };
    }

    public QuestionsData? GetQuestionsData() => questionsData;

    /// <summary>Content screens keep their edits in memory; there is nothing to write.</summary>
    public void SaveGeneralData()
    {
    }

    /// <summary>Content screens keep their edits in memory; there is nothing to write.</summary>
    public void SaveQuestion()
    {
    }

    /// <summary>One more than the largest question id, or 1.</summary>
    public int GetNextQuestionId()
    {
        var questions = questionsData?.questions;
        return questions is { Count: > 0 } ? questions.Max(q => q.id) + 1 : 1;
    }

    /// <summary>One more than the largest topic id, or 1.</summary>
    public int GetNextTopicId()
    {
        var topics = GeneralData.Topics;
        return topics.Length > 0 ? topics.Max(t => t?.id ?? 0) + 1 : 1;
    }

    public Question AddQuestion(int topicId, string body, string imageUrl, string[] answersTexts, string[] answersImages, int correctAnswer)
    {
        var question = new Question { id = GetNextQuestionId() };
        Fill(question, topicId, body, imageUrl, answersTexts, answersImages, correctAnswer, rewriteAll: true);
        (questionsData ??= new QuestionsData()).questions.Add(question);
        return question;
    }

    /// <summary>Rewrites a question; answer texts beyond the question's answers add answers rather than fail.</summary>
    public void EditQuestion(int questionId, int topicId, string body, string imageUrl, string[] answersTexts, string[] answersImages, int correctAnswer)
    {
        var question = questionsData?.questions.FirstOrDefault(q => q.id == questionId);
        if (question is not null)
        {
            Fill(question, topicId, body, imageUrl, answersTexts, answersImages, correctAnswer, rewriteAll: false);
        }
    }

    public void RemoveQuestion(int id)
    {
        var questions = questionsData?.questions;
        var index = questions?.FindIndex(q => q.id == id) ?? -1;
        if (index >= 0)
        {
            questions!.RemoveAt(index);
        }
    }

    public Topic AddTopic(string name, string imageUrl)
    {
        var topic = new Topic { id = GetNextTopicId(), name = name, imageUrl = imageUrl };
        var data = GeneralData.Instance ?? new GeneralData();
        data.topics = [.. data.topics, topic];
        return topic;
    }

    public void EditTopic(int topicId, string name, string imageUrl)
    {
        var topic = GeneralData.Topics.FirstOrDefault(t => t?.id == topicId);
        if (topic is not null)
        {
            topic.name = name;
            topic.imageUrl = imageUrl;
        }
    }

    public void RemoveTopic(int id)
    {
        if (GeneralData.Instance is not { } data)
        {
            return;
        }

        var index = Array.FindIndex(data.topics, t => t?.id == id);
        if (index >= 0)
        {
            data.topics = [.. data.topics[..index], .. data.topics[(index + 1)..]];
        }
    }

    private static void Fill(Question question, int topicId, string body, string imageUrl, string[] answersTexts, string[] answersImages, int correctAnswer, bool rewriteAll)
    {
        question.topicId = topicId;
        question.body = body ?? "";
        question.imageUrl = imageUrl ?? "";
        question.correctAnswer = correctAnswer;
        answersTexts ??= [];
        var answers = rewriteAll ? new Answer[answersTexts.Length] : question.answers ?? [];
        if (answers.Length < answersTexts.Length)
        {
            Array.Resize(ref answers, answersTexts.Length);
        }

        for (var i = 0; i < answersTexts.Length; i++)
        {
            var answer = answers[i] ??= new Answer();
            answer.id = i;
            answer.body = answersTexts[i] ?? "";
            answer.imageUrl = answersImages is not null && i < answersImages.Length ? answersImages[i] ?? "" : "";
        }

        question.answers = answers;
    }

    private IEnumerator LoadFiles(Action? callBack)
    {
        var control = new SaveLoadControl();
        var general = new FileLoader(control.defaultPath + DataFiles.GENERAL_DATA);
        yield return general.Load();
        var generalData = general.json.Length > 0 ? GameJson.Read<GeneralData>(general.json) : null;

        var questionsFile = ZUN_Localization.Instance().CurrentLanguage == GameLanguage.Khmer
            ? control.defaultPath + DataFiles.QUIZZES
            : StreamingPath(DataFiles.ENGLISH_QUESTIONS);
        var questions = new FileLoader(questionsFile);
        yield return questions.Load();
        questionsData = questions.json.Length > 0 ? GameJson.Read<QuestionsData>(questions.json) : null;

        callBack?.Invoke();
        RaiseGeneralDataLoaded(generalData);
    }

    private string StreamingPath(string relative)
    {
        var folder = Engine.TryGetService<StorageFolders>(out var folders) ? folders.StreamingFolder : "";
        return Path.Combine(folder, relative);
    }
}
