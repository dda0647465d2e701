using System.Collections;
using System.Globalization;
using Pellora.Auth;
using Pellora.Engine;
using Pellora.Server;

namespace Pellora.Administrator;

/// <summary>
/// The content editor's client of the quiz server. Requests are signed as the quiz client signs
/// them, with the field order in the header "drder", and every request ends with the signed-in
/// account's login token: the server lets only an administrator's token edit. The first instance
/// wins and survives scene loads; every operation does nothing while none runs.
/// </summary>
public class AdminAPI : Component
{
    public const string OBJECT_NAME = nameof(AdminAPI);

    /// <summary>The log line written after every answer: endpoint, answer text, error text.</summary>
    public const string LOG_FORMAT = "[API-CALL] [{0}] [{1}] [{2}]";

    /// <summary>A comma inside an answer text travels as this, so the joined list keeps one entry per answer.</summary>
    public const char COMMA_STAND_IN = '@';

    private static readonly EngineLocal<AdminAPI?> Singleton = new();

    public static AdminAPI? singleton => Singleton.Value.Alive();

    /// <summary>The running instance, created on a persistent object when there is none.</summary>
    public static AdminAPI Ensure(GameEngine engine) =>
        singleton ?? new GameObject(engine, OBJECT_NAME, engine.PersistentRoot).AddComponent<AdminAPI>();

    public static void AddTopic(string title, string imageUrl, Callback<StatusResponse>? callback) =>
        singleton?.Send("add-topic", ["title", title, "imageUrl", imageUrl], callback);

    public static void EditTopic(int topicId, string name, string imageUrl, Callback<StatusResponse>? callback) =>
        singleton?.Send("edit-topic", ["topicId", Number(topicId), "name", name, "imageUrl", imageUrl], callback);

    public static void AddQuestion(int topicId, string body, string imageUrl, int correctAnswer, string[] answersTexts, string[] answersImages,
        Callback<StatusResponse>? callback) =>
        singleton?.Send("add-question",
        [
            "topicId", Number(topicId), "body", body, "imageUrl", imageUrl, "correctAnswer", Number(correctAnswer),
            "answersTexts", JoinTexts(answersTexts), "answersImages", JoinImages(answersImages),
        ], callback);

    public static void EditQuestion(int questionId, int topicId, string body, string imageUrl, int correctAnswer, string[] answersTexts,
        string[] answersImages, Callback<StatusResponse>? callback) =>
        singleton?.Send("edit-question",
        [
            "questionId", Number(questionId), "topicId", Number(topicId), "body", body, "imageUrl", imageUrl, "correctAnswer", Number(correctAnswer),
            "answersTexts", JoinTexts(answersTexts), "answersImages", JoinImages(answersImages),
        ], callback);

    public static void RemoveQuestion(int questionId, Callback<RemoveStatusResponse>? callback) =>
        singleton?.Send("remove-question", ["questionId", Number(questionId)], callback);

    public static void RemoveTopic(int topicId, Callback<RemoveStatusResponse>? callback) =>
        singleton?.Send("remove-topic", ["topicId", Number(topicId)], callback);

    public static void GetQuestionsList(Callback<GetQuestionsListResponse>? callback) => singleton?.Send("get-questions-list", [], callback);

    public static void CheckConnection(Callback<CheckConnectionResponse>? callback) => singleton?.Send("check-connection", [], callback);

    public static void SetGameSettings(int requiredNumberOfTopics, int numberOfQuestionsInGame, Callback<SetGameSettingsResponse>? callback) =>
        singleton?.Send("set-game-settings",
            ["requiredNumberOfTopics", Number(requiredNumberOfTopics), "numberOfQuestionsInGame", Number(numberOfQuestionsInGame)], callback);

    /// <summary>The answers' texts joined with ",", each comma inside a text sent as "@".</summary>
    public static string JoinTexts(string[] texts) => string.Join(",", (texts ?? []).Select(t => (t ?? "").Replace(',', COMMA_STAND_IN)));

    public static string JoinImages(string[] images) => string.Join(",", (images ?? []).Select(i => i ?? ""));

    /// <summary>The request routine: the fields with the token last, signed, posted; the answer read as <typeparamref name="T"/>.</summary>
    public IEnumerator api_call<T>(string action, string[] data, Callback<T>? callback)
        where T : Response
    {
        string[] fields = [.. data, "token", AuthManager.Token];
        var form = new List<KeyValuePair<string, string>>(fields.Length / 2 + 1);
        for (var i = 0; i + 1 < fields.Length; i += 2)
        {
            form.Add(new(fields[i], fields[i + 1]));
        }

        var date = DateTimeOffset.Now.ToString("o", CultureInfo.InvariantCulture);
        KeyValuePair<string, string>[] headers = [new("date", date), new("drder", Util.generateOrderString(fields))];
        form.Add(new("hash", Util.generateHash(fields, date)));
        var request = Engine.GetService<WebService>().PostForm(AppConfig.Instance.serverUrl + action, form, headers);
        yield return request;

        Log.Info(string.Format(CultureInfo.InvariantCulture, LOG_FORMAT, action, request.Text, request.Error ?? ""));
        Parse(!string.IsNullOrEmpty(request.Text) ? request.Text : null, string.IsNullOrEmpty(request.Error), callback);
    }

    /// <summary>
    /// An empty or unreadable answer fails without a record; a record with an error id of 1 or more fails with it;
    /// any other record comes with the transfer's success.
    /// </summary>
    public static void Parse<T>(string? json, bool transferOk, Callback<T>? callback)
        where T : Response
    {
        if (string.IsNullOrEmpty(json))
        {
            callback?.Invoke(false, null);
            return;
        }

        if (!GameJson.TryRead<T>(json, out var record, out var error))
        {
            Log.Error(error);
            callback?.Invoke(false, null);
            return;
        }

        callback?.Invoke(!record.IsRefused && transferOk, record);
    }

    protected override void OnCreate()
    {
        if (singleton is { } first && !ReferenceEquals(first, this))
        {
            GameObject.Destroy();
            return;
        }

        Singleton.Value = this;
        GameObject.DontDestroyOnLoad();
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void Send<T>(string action, string[] data, Callback<T>? callback)
        where T : Response => StartRoutine(api_call(action, data, callback));
}
