using System.Runtime.InteropServices;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>The feedback button: opens the player's mail program on a mail to the makers.</summary>
public class SendEmail : Component
{
    /// <summary>The recipient (layout data); the configured feedback address when empty.</summary>
    public string email = "";

    public string subject_text = "Pellora feedback";

    /// <summary>The body of the last mail composed.</summary>
    public string text_body = "";

    /// <summary>The body of a feedback mail: room to write, then what we need to reproduce a problem.</summary>
    public static string ComposeBody(string versionName, string operatingSystem, string model) =>
        "Write something here.....\n\n\n\nVersion:" + versionName + "\nDevice Info:" + operatingSystem + "\nModel:" + model;

    /// <summary>
    /// The mailto link. Subject and body are percent-escaped: a line break, "&amp;" or "?" in them
    /// would otherwise end up as a broken or different link.
    /// </summary>
    public static string MailLink(string recipient, string subject, string body) =>
        "mailto:" + recipient + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);

    /// <summary>Bound to the feedback button.</summary>
    public void SendEmailTO(Button? button)
    {
        text_body = ComposeBody(AppConfig.Instance.currentVersionName, RuntimeInformation.OSDescription, DeviceModel());
        var recipient = email.Length > 0 ? email : AppConfig.Instance.feedbackEmail;
        if (!UrlOpener.OpenURL(MailLink(recipient, subject_text, text_body)))
        {
            ShowNoMailProgram(recipient);
        }
    }

    /// <summary>No mail program came up: the player learns it, and where to write instead.</summary>
    public static NativeDialog ShowNoMailProgram(string recipient)
    {
        var khmer = ZUN_Localization.Instance().CurrentLanguage == GameLanguage.Khmer;
        return NativeDialog.Show(
            khmer ? "មតិយោបល់" : "Feedback",
            khmer
                ? "មិនអាចបើកកម្មវិធីអ៊ីមែលបានទេ។ សូមសរសេរមកយើងតាមអាសយដ្ឋាន " + recipient
                : "No mail program could be opened. Please write to us at " + recipient,
            [new NativeDialogButton(khmer ? "យល់ព្រម" : "OK", null)]);
    }

    /// <summary>The machine's product name where the system publishes it, else its processor family.</summary>
    private static string DeviceModel()
    {
        const string PRODUCT_NAME = "/sys/devices/virtual/dmi/id/product_name";
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var name = File.ReadAllText(PRODUCT_NAME).Trim();
                if (name.Length > 0)
                {
                    return name;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Containers and some kernels hide it; the processor family still tells something.
            }
        }

        return "Desktop " + RuntimeInformation.OSArchitecture;
    }
}
