using Pellora.Auth;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Administrator;

/// <summary>
/// The settings dialog's way into the editor: shown only once the server has confirmed that the signed-in
/// account is an administrator (the reachability check answers only administrators).
/// </summary>
public class AdminEntry : Component
{
    public const string EDITOR_SCENE = "Administrator";

    public Button? openButton;

    private int asked;

    public void Open()
    {
        if (Engine.Scenes.IsRegistered(EDITOR_SCENE))
        {
            Engine.Scenes.LoadScene(EDITOR_SCENE);
        }
    }

    protected override void OnCreate()
    {
        openButton?.Clicked.AddListener(Open);
        openButton?.GameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        openButton?.GameObject.SetActive(false);
        if (!ProfileManager.Initialized || AuthManager.Token.Length == 0)
        {
            return;
        }

        var mine = ++asked;
        AdminAPI.Ensure(Engine);
        AdminAPI.CheckConnection((success, res) =>
        {
            if (IsAlive && mine == asked && success && res is { Status: true })
            {
                openButton?.GameObject.SetActive(true);
            }
        });
    }
}
