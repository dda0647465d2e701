/*
 * Shows one question and passes its buttons on: row and remove to EditQuestionsUI, edit to
 * AdminUI. Init supplies the question after the row is cloned, and the handlers read it only when
 * clicked.
 */
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Administrator;

/// <summary>A row of the question list: "#id topic" over the question's text; a tap shows the preview.</summary>
public class QuestionsListItem : Component
{
    public Label? infoTextTop;
    public Label? infoTextBottom;
    public Question? question;
    public Button? rowButton;
    public Button? editButton;
    public Button? removeButton;

    public void Init(Question value)
    {
        question = value;
        var topic = value.topic;
        // Decided by the topic and used for both lines, so the name and the body are shown the
        // same way.
        var legacy = AdminImages.IsLegacyKhmer(topic);
        AdminImages.ShowContent(infoTextTop, $"#{value.id} ", topic?.name ?? "", legacy);
        AdminImages.ShowContent(infoTextBottom, "", value.body, legacy);
    }

    protected override void OnCreate()
    {
        rowButton?.Clicked.AddListener(() =>
        {
            if (question is not null)
            {
                EditQuestionsUI.singleton?.preview?.Show(question);
            }
        });
        editButton?.Clicked.AddListener(() =>
        {
            if (question is not null)
            {
                AdminUI.OpenQuestionEditor(question);
            }
        });
        // Passes the row itself, as the list destroys it once the removal has gone through.
        removeButton?.Clicked.AddListener(() => EditQuestionsUI.singleton?.Remove(this));
    }
}
