/*
 * Lists the topics whenever the panel is enabled, from GeneralData.Topics in local mode or from
 * one general data request in server mode. Each row is a clone of the hidden template, filled by
 * TopicListItem.Init, and its remove button calls Remove here. Server answers may arrive after the
 * panel or row is destroyed, so both callbacks test IsAlive first.
 */
using Pellora.Engine;
using Pellora.Server;

namespace Pellora.Administrator;

/// <summary>The topic list: the loaded general data locally, the server's general data in server mode.</summary>
public class EditTopicsUI : Panel
{
    public GameObject? layout;
    public TopicListItem? itemTemplate;

    public void AddTopic() => AdminUI.OpenTopicEditor(null);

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

    /// <summary>Locally the row goes at once; on the server only once the server says it removed this very topic.</summary>
    public void Remove(TopicListItem row)
    {
        // A row that Init has not filled has no topic, so there is nothing to remove.
        if (row.topic is not { } topic)
        {
            return;
        }

        if (AdminController.mode == GameMode.Single)
        {
            AdminUI.singleton?.localDataLoader?.RemoveTopic(topic.id);
            row.GameObject.Destroy();
            return;
        }

        AdminUI.SetLoaderActive(true);
        AdminAPI.RemoveTopic(topic.id, (success, res) =>
        {
            AdminUI.SetLoaderActive(false);
            // The id must match too: for topic 3, an answer naming 4 keeps the row.
            if (success && res is { Success: true } && res.removedItemId == topic.id)
            {
                // Makes MainMenuUI.Leave go through the start scene instead of straight back to
                // the game's menu.
                AdminController.serverContentChanged = true;
                if (row.IsAlive)
                {
                    row.GameObject.Destroy();
                }
            }
        });
    }

    protected override void OnEnable()
    {
        if (AdminController.mode == GameMode.Single)
        {
            Fill(GeneralData.Topics);
            return;
        }

        Fill([]);
        AdminUI.SetLoaderActive(true);
        ServerAPI.getGeneralData((success, res) =>
        {
            AdminUI.SetLoaderActive(false);
            // A failed read leaves the list empty, as it was cleared before the request.
            if (IsAlive && success && res is not null)
            {
                Fill(res.data.topics);
            }
        });
    }

    private void Fill(Topic?[] topics)
    {
        if (layout is null || itemTemplate is null)
        {
            return;
        }

        // Old rows go before new ones are cloned, so opening the panel twice does not show a topic
        // twice.
        AdminLists.Clear(layout, itemTemplate.GameObject);
        foreach (var topic in topics)
        {
            if (topic is not null)
            {
                var row = itemTemplate.GameObject.Clone(layout, "Topic" + topic.id);
                row.SetActive(true);
                row.GetComponent<TopicListItem>()?.Init(topic);
            }
        }
    }
}
