using System.Collections;
using Pellora.Engine;

namespace Pellora.ZUNServer;

/// <summary>
/// The client of the content server: the archive version list and the question list as raw text,
/// a typed read and a JSON write. One instance lives for the whole run; the first one wins and a
/// later duplicate removes itself with its object.
/// </summary>
public class ZUN_ServerAPI : Component
{
    public const string ASSET_VERSIONS_PATH = "assetversions";

    public const string QUIZZES_PATH = "questions?active=true&_limit=-1";

    private static readonly EngineLocal<ZUN_ServerAPI?> Singleton = new();

    /// <summary>The running instance, or none.</summary>
    public static ZUN_ServerAPI? singleton => Singleton.Value.Alive();

    /// <summary>The content server's base address, ending in "/" (a setting, filled in at start-up).</summary>
    public static string serverUrl => AppConfig.Instance.contentServerUrl;

    /// <summary>The base address of the song archives, ending in "assetbundles/".</summary>
    public static string rootAsset => AppConfig.Instance.assetBundleUrl;

    private WebService Web => Engine.GetService<WebService>();

    private bool IsOffline => Web.Reachability == NetworkReachability.NotReachable;

    /// <summary>The raw text of the archive version list, or none.</summary>
    public static void GetAssetVersionJson(Action<string?> callback) => singleton?.StartRoutine(singleton.getJson(ASSET_VERSIONS_PATH, callback));

    /// <summary>The raw text of the list of active questions, or none.</summary>
    public static void GetQuizzesJson(Action<string?> callback) => singleton?.StartRoutine(singleton.getJson(QUIZZES_PATH, callback));

    /// <summary>The list of active questions as a record.</summary>
    public static void GetQuizzes(Callback<ZUN_QuizModelResponse> callback) =>
        singleton?.StartRoutine(singleton.get(QUIZZES_PATH, [], callback));

    /// <summary>GETs a path and hands over the body text; none on any failure (no network, transport or HTTP error).</summary>
    public IEnumerator getJson(string path, Action<string?> callback)
    {
        if (IsOffline)
        {
            callback(null);
            yield break;
        }

        var request = Web.Get(serverUrl + path);
        yield return request;
        callback(request.IsSuccess ? request.Text : null);
    }

    /// <summary>GETs a path and reads the body as <typeparamref name="T"/>. The fields are not sent.</summary>
    public IEnumerator get<T>(string path, string[] fields, Callback<T> callback)
        where T : ResponseStrapi
    {
        if (singleton is null)
        {
            yield break;
        }

        var request = Web.Get(serverUrl + path);
        yield return request;
        parseResponse(request.IsSuccess, request.Text, callback);
    }

    /// <summary>PUTs a JSON text, with the content-write cookie the server asks of writers.</summary>
    public IEnumerator put<T>(string path, string json, Callback<T> callback)
        where T : ResponseStrapi
    {
        if (IsOffline)
        {
            callback(false, null);
            yield break;
        }

        var request = Web.PutJson(serverUrl + path, json, [new("Cookie", AppConfig.Instance.contentWriteCookie)]);
        yield return request;
        parseResponse(request.IsSuccess, request.Text, callback);
    }

    /// <summary>Reads a body into the record; a refusal in its error message is (false, record).</summary>
    public void parseResponse<T>(bool success, string? json, Callback<T>? callback)
        where T : ResponseStrapi
    {
        if (callback is null)
        {
            return;
        }

        if (success && !string.IsNullOrEmpty(json) && GameJson.Read<T>(json) is { } record)
        {
            callback(!record.HasError(), record);
            return;
        }

        callback(false, null);
    }

    /// <summary>One form field per key/value pair; an empty array gives the single field "key" = "val".</summary>
    public static List<KeyValuePair<string, string>> buildFormParam(string[] fields)
    {
        var form = new List<KeyValuePair<string, string>>();
        if (fields.Length == 0)
        {
            form.Add(new("key", "val"));
            return form;
        }

        for (var i = 0; i + 1 < fields.Length; i += 2)
        {
            form.Add(new(fields[i], fields[i + 1]));
        }

        return form;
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

}
