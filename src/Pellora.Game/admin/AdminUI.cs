using System.Collections;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Administrator;

/// <summary>
/// The editor's navigation: one panel at a time (opening one fades the others out), and the loader that dims
/// the screen while the server answers.
/// </summary>
public class AdminUI : Component
{
    /// <summary>Opacity of the loader while it is on.</summary>
    public const float LOADER_ALPHA = 0.5f;

    private static readonly EngineLocal<AdminUI?> Singleton = new();

    public static AdminUI? singleton => Singleton.Value.Alive();

    public FadeGroup? loader;

    /// <summary>The loader of the local content files, which the local mode edits.</summary>
    public LocalDataLoader? localDataLoader;

    public Panel? AddTopicPanel;
    public Panel? AddQuestionPanel;
    public Panel? EditQuestionsPanel;
    public Panel? EditTopicsPanel;
    public Panel? ServerSettingsPanel;
    public Panel? GameSettingsPanel;
    public Panel? MainMenuPanel;
    public Panel? LocalSettingsPanel;

    private Routine? loaderFade;

    /// <summary>The questions of the mode in use: the local list, or the server's list last read.</summary>
    public static List<Question> Questions =>
        AdminController.mode == GameMode.Single ? LocalDataLoader.questionsData?.questions ?? [] : singleton?.serverQuestions ?? [];

    internal List<Question> serverQuestions = [];

    public static void OpenTopicsList() => singleton?.Open(singleton.EditTopicsPanel);

    public static void OpenQuestionsList() => singleton?.Open(singleton.EditQuestionsPanel);

    public static void OpenGameSettings() => singleton?.Open(singleton.GameSettingsPanel);

    public static void OpenMainMenu() => singleton?.Open(singleton.MainMenuPanel);

    public static void OpenServerSettings() => singleton?.Open(singleton.ServerSettingsPanel);

    public static void OpenLocalSettings() => singleton?.Open(singleton.LocalSettingsPanel);

    public static void OpenQuestionEditor(Question? question)
    {
        singleton?.Open(singleton.AddQuestionPanel);
        if (question is not null)
        {
            AddQuestionUI.singleton?.SetQuestion(question);
        }
    }

    public static void OpenTopicEditor(Topic? topic)
    {
        singleton?.Open(singleton.AddTopicPanel);
        if (topic is not null)
        {
            AddTopicUI.singleton?.SetTopic(topic);
        }
    }

    public static void SetLoaderActive(bool active) => singleton?.FadeLoader(active);

    /// <summary>The question of the mode in use with this id, or none.</summary>
    public static Question? FindQuestion(int id) => Questions.FirstOrDefault(q => q.id == id);

    protected override void OnCreate()
    {
        Singleton.Value = this;
        AdminAPI.Ensure(Engine);
    }

    protected override void OnStart()
    {
        foreach (var panel in Panels)
        {
            panel?.InstaHide();
        }

        if (loader is not null)
        {
            loader.Alpha = 0f;
            loader.GameObject.SetActive(false);
        }

        MainMenuPanel?.Show();
    }

    private IEnumerable<Panel?> Panels =>
        [AddTopicPanel, AddQuestionPanel, EditQuestionsPanel, EditTopicsPanel, ServerSettingsPanel, GameSettingsPanel, MainMenuPanel, LocalSettingsPanel];

    private void Open(Panel? panel)
    {
        foreach (var other in Panels)
        {
            if (other is not null && !ReferenceEquals(other, panel))
            {
                other.Hide();
            }
        }

        panel?.Show();
    }

    private void FadeLoader(bool active)
    {
        if (loader is null)
        {
            return;
        }

        StopRoutine(loaderFade);
        loader.GameObject.SetActive(true);
        loaderFade = StartRoutine(Fade(loader, active ? LOADER_ALPHA : 0f));
    }

    /// <summary>A smooth step from the loader's opacity to the target, half a second per unit of opacity.</summary>
    private static IEnumerator Fade(FadeGroup group, float target)
    {
        var start = group.Alpha;
        var duration = MathF.Abs(target - start) * 0.5f;
        var time = 0f;
        while (time < duration)
        {
            time += (float)group.Time.DeltaTime;
            var t = Math.Clamp(time / duration, 0f, 1f);
            group.Alpha = start + ((target - start) * t * t * (3f - (2f * t)));
            yield return null;
        }

        group.Alpha = target;
        if (target <= 0f)
        {
            group.GameObject.SetActive(false);
        }
    }
}
