/*
 * Runs the topic form, where editableTopic decides between adding and editing. Typing a name or
 * picture reference goes through OnNameChanged and OnImageChanged, which refresh the example and
 * the submit button. Submit saves through the local data loader in Single mode, or posts through
 * AdminAPI and waits for the answer with the fields locked. Finish returns to the topics list
 * after an edit and leaves a blank form after an add. OnEnable resets the form, so SetTopic has to
 * be called after the panel is enabled.
 */
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Server;

namespace Pellora.Administrator;

/// <summary>
/// The topic form, for a new topic or the one being edited: a name and a picture, with an example of how the
/// topic will look. It can be sent only with both filled in.
/// </summary>
public class AddTopicUI : Panel
{
    private static readonly EngineLocal<AddTopicUI?> Singleton = new();

    public static AddTopicUI? singleton => Singleton.Value.Alive();

    public Button? submitButton;
    public GameObject? submitLoader;
    public Check? submitCheck;
    public TextField? topicNameField;
    public TextField? imageUrlField;
    public Picture? exampleImage;
    public Label? exampleText;
    public GameObject? exampleLoader;
    public GameObject? imageTip;

    /// <summary>Says why the server refused the last submit.</summary>
    public Label? message;

    /// <summary>The topic being edited; none for a new one.</summary>
    public Topic? editableTopic;

    /// <summary>
    /// The picture load now running for the example; it is stopped before another starts, so an
    /// older picture cannot replace a newer one.
    /// </summary>
    private Routine? imageLoad;
    private bool sending;

    /// <summary>Whether the topic's texts are legacy Khmer: by the edited topic's language, else by the interface's.</summary>
    private bool Legacy => AdminImages.IsLegacyKhmer(editableTopic);

    /// <summary>
    /// Texts are trimmed first, so blanks alone count as empty. A missing field counts as empty
    /// too, which lets Submit use both fields without a null check.
    /// </summary>
    public bool CanSubmit => !sending && (topicNameField?.Text.Trim().Length ?? 0) > 0 && (imageUrlField?.Text.Trim().Length ?? 0) > 0;

    /// <summary>
    /// Both fields must be present. The topic is stored first because Legacy reads its language.
    /// The texts are set through Text, not SetWithoutNotify, as the example and the submit button
    /// are refreshed by the change listeners.
    /// </summary>
    public void SetTopic(Topic topic)
    {
        editableTopic = topic;
        AdminImages.FieldFont(topicNameField, Legacy);
        topicNameField!.Text = topic.name;
        imageUrlField!.Text = topic.imageUrl;
    }

    public void Submit()
    {
        if (!CanSubmit)
        {
            return;
        }

        var name = topicNameField!.Text.Trim();
        var image = imageUrlField!.Text.Trim();
        if (AdminController.mode == GameMode.Single)
        {
            var loader = AdminUI.singleton?.localDataLoader;
            if (editableTopic is { } edited)
            {
                loader?.EditTopic(edited.id, name, image);
            }
            else
            {
                loader?.AddTopic(name, image);
            }

            Finish();
            return;
        }

        // Locks the fields and makes CanSubmit false until the answer comes.
        SetSending(true);
        Callback<StatusResponse> answered = (success, res) =>
        {
            // An answer that arrives after the panel is gone is ignored.
            if (!IsAlive)
            {
                return;
            }

            // Unlocks on either outcome, so a refused topic can be changed and sent again.
            SetSending(false);
            if (success && res is { Success: true })
            {
                AdminController.serverContentChanged = true;
                Finish();
            }
            else
            {
                // Without a readable record there is no server message, so the fixed text is
                // shown.
                Say(res?.error.message ?? "The server did not answer.");
            }
        };
        if (editableTopic is { } topic)
        {
            AdminAPI.EditTopic(topic.id, name, image, answered);
        }
        else
        {
            AdminAPI.AddTopic(name, image, answered);
        }
    }

    public void Back() => AdminUI.OpenTopicsList();

    public void ResetForm()
    {
        editableTopic = null;
        // Runs after editableTopic is cleared, so the font falls back to the interface's language.
        AdminImages.FieldFont(topicNameField, Legacy);
        // A load still running would otherwise put its picture on the cleared form.
        StopRoutine(imageLoad);
        topicNameField?.SetWithoutNotify("");
        imageUrlField?.SetWithoutNotify("");
        // The fields were cleared without notifying the listeners, so the example's text and
        // picture are cleared by hand.
        if (exampleText is not null)
        {
            exampleText.Text = "";
        }

        ShowExample(null);
        exampleLoader?.SetActive(false);
        submitLoader?.SetActive(false);
        Say("");
        UpdateSubmit();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Singleton.Value = this;
        topicNameField?.ValueChanged.AddListener(OnNameChanged);
        imageUrlField?.ValueChanged.AddListener(OnImageChanged);
    }

    protected override void OnEnable()
    {
        submitCheck?.Hide();
        imageTip?.SetActive(AdminController.mode == GameMode.Single);
        ResetForm();
    }

    private void OnNameChanged(string text)
    {
        AdminImages.ShowContent(exampleText, "", text, Legacy);

        UpdateSubmit();
    }

    private void OnImageChanged(string text)
    {
        // Each change restarts the load: typing "a.png" starts five, and each new one first stops
        // the one before. For an empty text AdminImages.Load hands over null at once, which hides
        // the loader again.
        StopRoutine(imageLoad);
        ShowExample(null);
        exampleLoader?.SetActive(true);
        imageLoad = StartRoutine(AdminImages.Load(text, sprite =>
        {
            exampleLoader?.SetActive(false);
            ShowExample(sprite);
        }));
        UpdateSubmit();
    }

    /// <summary>A picture frame without a picture is not drawn at all.</summary>
    private void ShowExample(Sprite? sprite)
    {
        if (exampleImage is not null)
        {
            exampleImage.Sprite = sprite;
            exampleImage.GameObject.SetActive(sprite is not null);
        }
    }

    private void Finish()
    {
        // After an add the form stays open and blank, so several topics can be entered in a row.
        if (editableTopic is not null)
        {
            AdminUI.OpenTopicsList();
            return;
        }

        submitCheck?.Play();
        ResetForm();
    }

    private void SetSending(bool value)
    {
        // Has to change before UpdateSubmit below, which reads it through CanSubmit.
        sending = value;
        submitLoader?.SetActive(value);
        if (topicNameField is not null)
        {
            topicNameField.Interactable = !value;
        }

        if (imageUrlField is not null)
        {
            imageUrlField.Interactable = !value;
        }

        UpdateSubmit();
    }

    private void UpdateSubmit()
    {
        if (submitButton is not null)
        {
            submitButton.Interactable = CanSubmit;
        }
    }

    private void Say(string text)
    {
        if (message is not null)
        {
            message.Text = text;
        }
    }
}
