/*
 * Fills the question list whenever the panel is enabled and carries out adds, removals and
 * previews from it. AdminController.mode picks the source: the loaded local data at once, or two
 * chained server calls whose result is also kept in AdminUI.serverQuestions. Rows are clones of a
 * hidden template and come back here through the singleton for preview and removal. Server answers
 * can outlive the panel or a row, so the callbacks check IsAlive before touching either.
 */
using Pellora.Engine;
using Pellora.Server;

namespace Pellora.Administrator;

/// <summary>
/// The question list: the local list, or in server mode the server's questions (read once its general data has
/// come, so each row can name its topic). A tap on a row previews the question.
/// </summary>
public class EditQuestionsUI : Panel
{
    private static readonly EngineLocal<EditQuestionsUI?> Singleton = new();

    public static EditQuestionsUI? singleton => Singleton.Value.Alive();

    public GameObject? layout;
    public QuestionsListItem? itemTemplate;
    public QuestionPreview? preview;

    public void AddQuestion() => AdminUI.OpenQuestionEditor(null);

    public void Close()
    {
        if (AdminController.mode == GameMode.Multiplayer)
        {
            AdminUI.OpenServerSettings();
        }
        else
        {
            AdminUI.OpenLocalSettings();
        }
    }

    /// <summary>Locally the row goes at once; on the server only once the server says it removed this very question.</summary>
    public void Remove(QuestionsListItem row)
    {
        // The pattern copies the question into a local, so the callback below compares with the
        // question that was requested, whatever the row holds by then.
        if (row.question is not { } question)
        {
            return;
        }

        if (AdminController.mode == GameMode.Single)
        {
            AdminUI.singleton?.localDataLoader?.RemoveQuestion(question.id);
            row.GameObject.Destroy();
            return;
        }

        AdminUI.SetLoaderActive(true);
        AdminAPI.RemoveQuestion(question.id, (success, res) =>
        {
            AdminUI.SetLoaderActive(false);
            // With question 12 requested, an answer that succeeds but names 13 leaves both the row
            // and the stored list as they are.
            if (success && res is { Success: true } && res.removedItemId == question.id)
            {
                // MainMenuUI.Leave reads this flag to restart from the start scene.
                AdminController.serverContentChanged = true;
                AdminUI.singleton?.serverQuestions.Remove(question);
                if (row.IsAlive)
                {
                    row.GameObject.Destroy();
                }
            }
        });
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Singleton.Value = this;
    }

    protected override void OnEnable()
    {
        preview?.Hide();
        if (AdminController.mode == GameMode.Single)
        {
            Fill(LocalDataLoader.questionsData?.questions ?? []);
            return;
        }

        // Drops the rows of the last visit, so none can be tapped while the server is asked.
        Fill([]);
        AdminUI.SetLoaderActive(true);
        ServerAPI.getGeneralData((success, data) =>
        {
            if (!success || data is null)
            {
                // The second request is not sent on this path, so the loader goes off here;
                // otherwise it stays on until the question list answers.
                AdminUI.SetLoaderActive(false);
                return;
            }

            AdminAPI.GetQuestionsList((listed, res) =>
            {
                AdminUI.SetLoaderActive(false);
                if (listed && res is not null)
                {
                    if (AdminUI.singleton is { } ui)
                    {
                        // Stored even when this panel is gone, as AdminUI.FindQuestion searches
                        // this list; nulls are left out because it reads the id of each entry.
                        ui.serverQuestions = [.. res.questions.Where(q => q is not null)];
                    }

                    if (IsAlive)
                    {
                        Fill(res.questions);
                    }
                }
            });
        });
    }

    private void Fill(IEnumerable<Question?> questions)
    {
        if (layout is null || itemTemplate is null)
        {
            return;
        }

        // Clearing first keeps repeated fills from adding up, and leaves the template inactive, so
        // each clone is switched on below.
        AdminLists.Clear(layout, itemTemplate.GameObject);
        foreach (var question in questions)
        {
            if (question is not null)
            {
                var row = itemTemplate.GameObject.Clone(layout, "Question" + question.id);
                row.SetActive(true);
                row.GetComponent<QuestionsListItem>()?.Init(question);
            }
        }
    }
}
