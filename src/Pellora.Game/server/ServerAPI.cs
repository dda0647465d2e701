using System.Collections;
using System.Globalization;
using Pellora.Engine;

namespace Pellora.Server;

/// <summary>
/// The quiz server's client. Every operation is one signed form POST to the server's base address
/// followed by the action name, answered in a later frame through a <see cref="Callback{T}"/>.
/// Callers use the static forms; they do nothing at all while no instance runs. The first instance
/// wins and survives scene loads, and every request runs on it, so a request outlives the screen
/// that sent it.
/// </summary>
public partial class ServerAPI : Component, IServerAPI
{
    /// <summary>Name of the service's persistent object.</summary>
    public const string OBJECT_NAME = nameof(ServerAPI);

    /// <summary>The action of the server-refereed answer wait, before the API version text.</summary>
    public const string WAIT_BOTH_PLAYERS = "wait-both-players";

    private static readonly EngineLocal<ServerAPI?> Singleton = new();

    /// <summary>The live instance, or none.</summary>
    public static ServerAPI? singleton => Singleton.Value.Alive();

    /// <summary>Creates the service's persistent object (a second one would remove itself).</summary>
    public static ServerAPI Create(GameEngine engine) =>
        new GameObject(engine, OBJECT_NAME, engine.PersistentRoot).AddComponent<ServerAPI>();

    /// <summary>
    /// The request routine: signs the fields with the date text, sends them, and hands the parsed
    /// answer to <paramref name="callback"/>. There is no time-out and no retry at this layer.
    /// </summary>
    public IEnumerator api_call<T>(string action, string[] data, Callback<T>? callback)
        where T : Response
    {
        var service = singleton;
        if (service is null)
        {
            yield break;
        }

        // The server refuses a request without fields; an empty operation still signs one.
        if (data.Length == 0)
        {
            data = ["key", "val"];
        }

        var form = new List<KeyValuePair<string, string>>(data.Length / 2 + 1);
        for (var i = 0; i + 1 < data.Length; i += 2)
        {
            form.Add(new(data[i], data[i + 1]));
        }

        // The round-trip form carries the offset, so the server can tell a stale date in any time zone.
        var date = DateTimeOffset.Now.ToString("o", CultureInfo.InvariantCulture);
        var headers = new KeyValuePair<string, string>[]
        {
            new("date", date),
            new("order", Util.generateOrderString(data)),
        };
        form.Add(new("hash", Util.generateHash(data, date)));

        var request = service.Engine.GetService<WebService>().PostForm(AppConfig.Instance.serverUrl + action, form, headers);
        yield return request;

        if (!string.IsNullOrEmpty(request.Error))
        {
            Log.Error("Error: " + request.Error);
        }

        parseResponse(string.IsNullOrEmpty(request.Error), request.Text, callback);
    }

    /// <summary>
    /// Reads the body into a <typeparamref name="T"/> and calls back once: an empty or unreadable
    /// body gives no record; an error id of 1 or more turns any answer into a failure.
    /// </summary>
    public void parseResponse<T>(bool success, string? json, Callback<T>? callback)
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

        if (callback is null)
        {
            return;
        }

        callback(!record.IsRefused && success, record);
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

    /// <summary>The signed-in player's id, taken at call time.</summary>
    private static string ProfileId => ProfileManager.Profile?.id ?? "";

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Ids(int[] ids) => string.Join(",", (ids ?? []).Select(Number));

    private void Send<T>(string action, string[] data, Callback<T>? callback)
        where T : Response
    {
        if (singleton is { } service)
        {
            service.StartRoutine(api_call(action, data, callback));
        }
    }
}
