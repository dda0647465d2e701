using Pellora.Engine;

namespace Pellora;

/// <summary>
/// The opening of the server-matched opponent search for a topic. The search screen itself comes
/// with server-matched games; until it exists the player is told so instead of a silent button.
/// </summary>
public static class FindGamePopup
{
    /// <summary>Raised with the topic each time a search is asked for.</summary>
    public static event Action<Topic>? Opened
    {
        add => OpenedHandlers.Value += value;
        remove => OpenedHandlers.Value -= value;
    }

    private static readonly EngineLocal<Action<Topic>?> OpenedHandlers = new(() => null);

    public static void ShowStatic(Topic topic)
    {
        ArgumentNullException.ThrowIfNull(topic);
        Log.Info("Find game for topic " + topic.id);
        OpenedHandlers.Value?.Invoke(topic);
        var khmer = ZUN_Localization.Instance().CurrentLanguage == GameLanguage.Khmer;
        NativeDialog.Show(
            khmer ? "បញ្ជាក់" : "Confirm",
            khmer ? "ការស្វែងរកគូប្រកួតមិនទាន់បើកនៅឡើយទេ។" : "The opponent search is not open yet.",
            [new NativeDialogButton(khmer ? "យល់ព្រម" : "OK", () => Log.Info("action 1 action callback"))],
            () => Log.Info("dismiss listener"));
    }
}
