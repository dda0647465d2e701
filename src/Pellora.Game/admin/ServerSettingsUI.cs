using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Administrator;

/// <summary>
/// The server's address and whether it answers the editor: the reachability check runs when the panel first
/// opens and after every save. The content buttons wait for the check; a failed check blocks the buttons
/// that need the server's settings until the editor is opened again.
/// </summary>
public class ServerSettingsUI : Panel
{
    public static readonly Color WaitColor = Color.Parse("#9E9E9E");
    public static readonly Color FailedColor = Color.Parse("#E5394B");
    public static readonly Color SuccessColor = Color.Parse("#2EBF6B");

    public TextField? ipField;
    public TextField? portField;
    public Label? statusValue;

    /// <summary>Why the last check failed, as the server said it.</summary>
    public Label? statusDetail;

    public Shape? statusImage;
    public Button[] buttonsToBlockWhileWaiting = [];
    public Button[] buttonsToBlockWhileFailed = [];

    private ServerStatus _status;
    private int check;

    public ServerStatus Status => _status;

    public void CheckConnection()
    {
        var mine = ++check;
        SetStatus(ServerStatus.Wait, "");
        AdminAPI.CheckConnection((success, res) =>
        {
            if (IsAlive && mine == check)
            {
                SetStatus(success && res is { Status: true } ? ServerStatus.Success : ServerStatus.Failed, res?.error.message ?? "The server did not answer.");
            }
        });
    }

    /// <summary>Takes the two fields as the server's address (for this run) and checks it again.</summary>
    public void Save()
    {
        AppConfig.Instance.serverIP = (ipField?.Text ?? "").Trim();
        AppConfig.Instance.serverPort = (portField?.Text ?? "").Trim();
        CheckConnection();
    }

    public void OpenTopics() => AdminUI.OpenTopicsList();

    public void OpenQuestions() => AdminUI.OpenQuestionsList();

    public void OpenGameSettings() => AdminUI.OpenGameSettings();

    public void Back() => AdminUI.OpenMainMenu();

    public void SetStatus(ServerStatus status, string detail = "")
    {
        _status = status;
        foreach (var button in buttonsToBlockWhileWaiting)
        {
            button.Interactable = true;
        }

        if (statusValue is not null)
        {
            statusValue.Text = status.ToString();
        }

        if (statusDetail is not null)
        {
            statusDetail.Text = status == ServerStatus.Failed ? detail : "";
        }

        switch (status)
        {
            case ServerStatus.Wait:
                SetColor(WaitColor);
                foreach (var button in buttonsToBlockWhileWaiting)
                {
                    button.Interactable = false;
                }

                break;
            case ServerStatus.Success:
                SetColor(SuccessColor);
                break;
            default:
                SetColor(FailedColor);
                foreach (var button in buttonsToBlockWhileFailed)
                {
                    button.Interactable = false;
                }

                break;
        }
    }

    protected override void OnEnable() => AdminController.mode = GameMode.Multiplayer;

    protected override void OnStart()
    {
        ipField?.SetWithoutNotify(AppConfig.Instance.serverIP);
        portField?.SetWithoutNotify(AppConfig.Instance.serverPort);
        CheckConnection();
    }

    private void SetColor(Color color)
    {
        if (statusImage is not null)
        {
            statusImage.Fill = color;
        }
    }
}
