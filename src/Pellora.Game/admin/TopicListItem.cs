/*
 * Shows one topic and forwards its buttons: edit opens the topic editor, remove goes to the list
 * panel.
 */
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Administrator;

/// <summary>A row of the topic list: "#id name", an edit and a remove button.</summary>
public class TopicListItem : Component
{
    public Label? infoText;
    public Topic? topic;
    public Button? editButton;
    public Button? removeButton;

    public void Init(Topic value)
    {
        topic = value;
        AdminImages.ShowContent(infoText, $"#{value.id} ", value.name, AdminImages.IsLegacyKhmer(value));
    }

    protected override void OnCreate()
    {
        editButton?.Clicked.AddListener(() =>
        {
            if (topic is not null)
            {
                AdminUI.OpenTopicEditor(topic);
            }
        });
        // The owning list is looked up among the parents at click time, so the row must sit below
        // an EditTopicsUI.
        removeButton?.Clicked.AddListener(() => GameObject.GetComponentInParent<EditTopicsUI>()?.Remove(this));
    }
}
