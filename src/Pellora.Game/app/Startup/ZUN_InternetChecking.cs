using System.Collections;
using Pellora.Engine;

namespace Pellora;

/// <summary>
/// Whether the internet can be reached, told by fetching an always-available page (its address is
/// a setting). The device's own network flag says too little: a connected device may still reach
/// nothing. The instance created last is the one in use.
/// </summary>
public class ZUN_InternetChecking : Component
{
    private static readonly EngineLocal<ZUN_InternetChecking?> Instance = new();

    /// <summary>The instance created last, or none.</summary>
    public static ZUN_InternetChecking? instance => Instance.Value.Alive();

    /// <summary>Reports whether the page could be fetched; does nothing when there is no checker.</summary>
    public static void IsInternetOk(Action<bool> callBack) => instance?.StartRoutine(instance.IsInternetOkYield(callBack));

    /// <summary>The same check as a routine the caller can wait for.</summary>
    public IEnumerator IsInternetOkYield(Action<bool> callBack)
    {
        var request = Engine.GetService<WebService>().Get(AppConfig.Instance.reachabilityUrl);
        yield return request;
        if (!request.IsSuccess)
        {
            Log.Warning("Cannot reach to Internet with error : " + request.Error);
            callBack(false);
            yield break;
        }

        callBack(true);
    }

    protected override void OnCreate()
    {
        Instance.Value = this;
        GameObject.DontDestroyOnLoad();
    }

}
