/*
 * Drives one form for adding and editing questions, where editableQuestion decides which: null
 * means a new question. OnEnable loads the topics into the dropdown, and SetQuestion may fill the
 * fields before or after they arrive, because FillTopics selects the topic again. Listeners on the
 * text fields and the dropdown call UpdateSubmit, which sets the submit button from CanSubmit.
 * Submit writes to the local data loader in Single mode and otherwise posts through AdminAPI with
 * the fields locked until the answer. Finish then opens the question with the next id after an
 * edit, or clears the form after an add.
 */
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Server;
using Pellora.Sound;

namespace Pellora.Administrator;

/// <summary>
/// The question form, for a new question or the one being edited: its topic, text, picture and answers, one of
/// them marked right. The edited question's clip plays as it opens. Back and next step through the list by id.
/// </summary>
public class AddQuestionUI : Panel
{
    public const string NO_TOPICS = "NO TOPICS IN DATABASE!!!";

    private static readonly EngineLocal<AddQuestionUI?> Singleton = new();

    public static AddQuestionUI? singleton => Singleton.Value.Alive();

    public TextField? bodyTextField;
    public TextField? bodyImageField;
    public AnswerFields[] answers = [];
    public Button? submitButton;
    public GameObject? submitLoader;
    public Check? submitCheck;
    public DropDown? topicsDropdown;

    /// <summary>Says why the server refused the last submit.</summary>
    public Label? message;

    public Question? editableQuestion;

    /// <summary>The topic behind each dropdown entry; the last entry has none.</summary>
    private readonly List<Topic?> topicOptions = [];
    /// <summary>
    /// True from sending a server request until its answer; CanSubmit is false meanwhile, so the
    /// same form is not sent twice.
    /// </summary>
    private bool sending;
    /// <summary>
    /// Number of the newest topic load. An answer carrying an older number is dropped in
    /// LoadTopics.
    /// </summary>
    private int topicsLoad;

    public IReadOnlyList<Topic?> TopicOptions => topicOptions;

    /// <summary>Every answer has a text or a picture, there is a topic, and the question has a text or a picture.</summary>
    public bool CanSubmit =>
        !sending
        && answers.Length > 0 && answers.All(a => a.Text.Length > 0 || a.Url.Length > 0)
        && topicOptions.Count >= 2 && SelectedTopic is not null
        && ((bodyTextField?.Text.Trim().Length ?? 0) > 0 || (bodyImageField?.Text.Trim().Length ?? 0) > 0);

    /// <summary>The position of the last answer marked right, 0 when none is.</summary>
    public int CorrectAnswer
    {
        get
        {
            var correct = 0;
            for (var i = 0; i < answers.Length; i++)
            {
                if (answers[i].rightAnswer?.IsOn == true)
                {
                    correct = i;
                }
            }

            return correct;
        }
    }

    /// <summary>
    /// Null when the dropdown is missing (-1 fails the range test), when the index is out of range,
    /// and on the extra last entry, so CanSubmit refuses all three.
    /// </summary>
    private Topic? SelectedTopic
    {
        get
        {
            var index = topicsDropdown?.Value ?? -1;
            return index >= 0 && index < topicOptions.Count ? topicOptions[index] : null;
        }
    }

    /// <summary>
    /// ResetForm has to run first, since it clears editableQuestion. The fields are filled without
    /// notifying the listeners, so the topic, fonts and button are refreshed once at the end.
    /// </summary>
    public void SetQuestion(Question question)
    {
        ResetForm();
        editableQuestion = question;
        bodyTextField?.SetWithoutNotify(question.body);
        bodyImageField?.SetWithoutNotify(question.imageUrl);
        for (var i = 0; i < answers.Length; i++)
        {
            // A question with fewer answers than the form has rows leaves the rest blank: with 4
            // rows and 3 answers, row 3 gets empty texts and no mark.
            var answer = i < question.answers.Length ? question.answers[i] : null;
            // Stored texts hold "@" for a comma, so "red@ blue" is shown as "red, blue".
            answers[i].bodyText?.SetWithoutNotify(answer?.body.Replace(AdminAPI.COMMA_STAND_IN, ',') ?? "");
            answers[i].bodyUrl?.SetWithoutNotify(answer?.imageUrl ?? "");
            answers[i].rightAnswer?.SetWithoutNotify(answer is not null && answer.id == question.correctAnswer);
        }

        // Needs editableQuestion, whose topicId it looks up. If the topics are still loading it
        // finds no match, and FillTopics repeats the selection later.
        SelectTopic();
        UpdateSubmit();
        PlayClip(question);
    }

    public void Submit()
    {
        if (!CanSubmit)
        {
            return;
        }

        // CanSubmit has just shown that a topic is selected, so this cannot be null.
        var topic = SelectedTopic!;
        var body = bodyTextField?.Text.Trim() ?? "";
        var image = bodyImageField?.Text.Trim() ?? "";
        // Texts and images keep the row order and length of answers, so the position from
        // CorrectAnswer fits both arrays.
        var texts = answers.Select(a => a.Text).ToArray();
        var images = answers.Select(a => a.Url).ToArray();
        var correct = CorrectAnswer;
        if (AdminController.mode == GameMode.Single)
        {
            var loader = AdminUI.singleton?.localDataLoader;
            // Local answer texts keep the content's own form, where "@" stands for a comma.
            var stored = texts.Select(t => t.Replace(',', AdminAPI.COMMA_STAND_IN)).ToArray();
            if (editableQuestion is { } edited)
            {
                loader?.EditQuestion(edited.id, topic.id, body, image, stored, images, correct);
            }
            else
            {
                loader?.AddQuestion(topic.id, body, image, stored, images, correct);
            }

            Finish();
            return;
        }

        // Locks the form before the request goes out; the callback unlocks it on success and on
        // refusal alike.
        SetSending(true);
        Callback<StatusResponse> answered = (success, res) =>
        {
            // The panel may be gone by the time the server answers, and then nothing on it may be
            // touched.
            if (!IsAlive)
            {
                return;
            }

            SetSending(false);
            if (success && res is { Success: true })
            {
                AdminController.serverContentChanged = true;
                Finish();
            }
            else
            {
                // There is no record when the answer was empty or unreadable, hence the fallback
                // text. The form keeps its contents, so it can be corrected and sent again.
                Say(res?.error.message ?? "The server did not answer.");
            }
        };
        // The texts go out with their commas, unlike in the local branch, because
        // AdminAPI.JoinTexts replaces them itself.
        if (editableQuestion is { } question)
        {
            AdminAPI.EditQuestion(question.id, topic.id, body, image, correct, texts, images, answered);
        }
        else
        {
            AdminAPI.AddQuestion(topic.id, body, image, correct, texts, images, answered);
        }
    }

    /// <summary>The question whose id is one smaller, when there is one.</summary>
    public void Previous() => OpenNeighbour(-1);

    /// <summary>The question whose id is one greater, when there is one.</summary>
    public void Next() => OpenNeighbour(+1);

    public void Back() => AdminUI.OpenQuestionsList();

    public void ResetForm()
    {
        // Cleared before SelectTopic below, which would otherwise pick the old question's topic
        // instead of the first entry.
        editableQuestion = null;
        bodyTextField?.SetWithoutNotify("");
        bodyImageField?.SetWithoutNotify("");
        foreach (var answer in answers)
        {
            answer.bodyText?.SetWithoutNotify("");
            answer.bodyUrl?.SetWithoutNotify("");
            answer.rightAnswer?.SetWithoutNotify(false);
        }

        submitLoader?.SetActive(false);
        Say("");
        SelectTopic();
        UpdateSubmit();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Singleton.Value = this;
        // These run for typed changes; code here fills the fields with SetWithoutNotify and calls
        // UpdateSubmit itself. The right-answer marks need no listener, as CanSubmit does not read
        // them.
        bodyTextField?.ValueChanged.AddListener(_ => UpdateSubmit());
        bodyImageField?.ValueChanged.AddListener(_ => UpdateSubmit());
        foreach (var answer in answers)
        {
            answer.bodyText?.ValueChanged.AddListener(_ => UpdateSubmit());
            answer.bodyUrl?.ValueChanged.AddListener(_ => UpdateSubmit());
        }

        topicsDropdown?.ValueChanged.AddListener(_ =>
        {
            UpdateFonts();
            UpdateSubmit();
        });
    }

    protected override void OnEnable()
    {
        submitCheck?.Hide();
        LoadTopics();
    }

    /// <summary>
    /// Forgets the edited question, so the next opening starts as a new one unless SetQuestion is
    /// called.
    /// </summary>
    protected override void OnDisable() => ResetForm();

    /// <summary>The topics into the dropdown, as the lists read them, and one extra entry at the end.</summary>
    private void LoadTopics()
    {
        // If the panel is opened twice quickly, the loads are numbered 1 and 2, and answer 1 no
        // longer equals topicsLoad when it arrives.
        var mine = ++topicsLoad;
        if (AdminController.mode == GameMode.Single)
        {
            FillTopics(GeneralData.Topics);
            return;
        }

        // Empties the list while waiting. Only the extra entry is left, so CanSubmit stays false
        // until topics arrive.
        FillTopics([]);
        AdminUI.SetLoaderActive(true);
        ServerAPI.getGeneralData((success, res) =>
        {
            // Hidden before the checks, so a failed or outdated answer also takes the loader away.
            AdminUI.SetLoaderActive(false);
            if (IsAlive && mine == topicsLoad && success && res is not null)
            {
                FillTopics(res.data.topics);
            }
        });
    }

    private void FillTopics(Topic?[] topics)
    {
        topicOptions.Clear();
        topicOptions.AddRange(topics.Where(t => t is not null));
        // The list draws in the plain font, so legacy Khmer names are shown in Unicode Khmer.
        var labels = topicOptions.Select(t => $"#{t!.id} " + (AdminImages.IsLegacyKhmer(t) ? Pellora.Engine.Text.LimonConverter.ToUnicode(t.name) : t.name)).ToList();
        // The label is chosen before the null entry is added, while the count still covers real
        // topics alone. Labels and topicOptions must match index for index: 3 topics give 4
        // entries with null at index 3, and no topics give 1 entry, below the 2 that CanSubmit
        // asks for.
        labels.Add(topicOptions.Count == 0 ? NO_TOPICS : "");
        topicOptions.Add(null);
        topicsDropdown?.SetOptions(labels);
        SelectTopic();
        UpdateSubmit();
    }

    private void SelectTopic()
    {
        if (topicsDropdown is not null && topicOptions.Count > 0)
        {
            // With topic ids 4, 7 and 9, a question of topic 7 selects index 1. No edited
            // question, or a topic not in the list, gives -1, which becomes entry 0.
            var index = editableQuestion is { } question ? topicOptions.FindIndex(t => t?.id == question.topicId) : -1;
            topicsDropdown.SetWithoutNotify(Math.Max(0, index));
        }

        UpdateFonts();
    }

    /// <summary>The texts are typed in the font of the chosen topic's language (the interface's when there is none).</summary>
    private void UpdateFonts()
    {
        // While no topic is selected, as during loading, the edited question's own topic decides
        // the font.
        var legacy = AdminImages.IsLegacyKhmer(SelectedTopic ?? editableQuestion?.topic);
        AdminImages.FieldFont(bodyTextField, legacy);
        foreach (var answer in answers)
        {
            AdminImages.FieldFont(answer.bodyText, legacy);
        }
    }

    private void Finish()
    {
        if (editableQuestion is { } edited)
        {
            // After saving question 12 the form moves on to 13. If that id is not found, the form
            // stays open, blank, for a new question.
            var next = AdminUI.FindQuestion(edited.id + 1);
            ResetForm();
            if (next is not null)
            {
                SetQuestion(next);
            }

            return;
        }

        ResetForm();
        submitCheck?.Play();
        LoadTopics();
    }

    /// <summary>
    /// Does nothing for a new question or when the id is not found. Gaps are not skipped: with 12
    /// open and 13 missing, Next stays on 12.
    /// </summary>
    private void OpenNeighbour(int step)
    {
        if (editableQuestion is { } current && AdminUI.FindQuestion(current.id + step) is { } neighbour)
        {
            SetQuestion(neighbour);
        }
    }

    private void PlayClip(Question question)
    {
        if (string.IsNullOrEmpty(question.songUrl))
        {
            return;
        }

        Log.Info("=== song url : " + question.songUrl);
        ZUN_AssetBundleLoader.GetClip(question.songUrl, question.bundle, clip =>
        {
            if (clip is null)
            {
                Log.Info("SongClip is null!");
                return;
            }

            question.isFinished = true;
            Log.Info("SongClip is not null!");
            SoundManager.PlaySong(clip);
            question.SongClip = null;
        });
    }

    private void SetSending(bool value)
    {
        // Set before UpdateSubmit at the end, because CanSubmit reads it.
        sending = value;
        submitLoader?.SetActive(value);
        foreach (var field in new[] { bodyTextField, bodyImageField }.Concat(answers.SelectMany(a => new[] { a.bodyText, a.bodyUrl })))
        {
            if (field is not null)
            {
                field.Interactable = !value;
            }
        }

        if (topicsDropdown is not null)
        {
            topicsDropdown.Interactable = !value;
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

    /// <summary>
    /// An empty text clears the last message, as ResetForm does.
    /// </summary>
    private void Say(string text)
    {
        if (message is not null)
        {
            message.Text = text;
        }
    }
}
