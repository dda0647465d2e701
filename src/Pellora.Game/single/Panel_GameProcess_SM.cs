using System.Collections;
using Pellora.Engine;

namespace Pellora.InGame;

/// <summary>
/// The playing panel: draws the questions of the game one at a time, loads their clips and puts
/// each on a fresh copy of the question view. The next question's clip is fetched while the current
/// one plays, so loading never eats the player's time; a question whose clip cannot be had is set
/// aside and another drawn, and a game with nothing playable says so instead of stalling.
/// </summary>
public class Panel_GameProcess_SM : Panel
{
    /// <summary>At most this many question views live at once.</summary>
    public const int MAX_VIEWS = 3;

    /// <summary>The archive of the English clips.</summary>
    public const string ENGLISH_BUNDLE = "english";

    /// <summary>The built-in folder of the English clips.</summary>
    public const string ENGLISH_RESOURCES = "music/english/";

    private static readonly EngineLocal<Panel_GameProcess_SM?> Singleton = new();
    private static readonly EngineLocal<Action?> NextQuestionHandlers = new();
    private static readonly EngineLocal<Action?> CorrectAnswerHandlers = new();
    private static readonly EngineLocal<Action?> StarHandlers = new();

    /// <summary>The question view copied for every question (kept inactive).</summary>
    public GeneralQuestionManager? questionTemplate;

    /// <summary>The views alive, oldest first.</summary>
    public List<GeneralQuestionManager> questions = [];

    public GeneralGameInfo? gameInfo;

    /// <summary>The view that receives the next question.</summary>
    public GeneralQuestionManager? currentQuestion;

    /// <summary>Shown when the game has no question whose clip can be played.</summary>
    public Panel? noQuestionPanel;

    /// <summary>Uniform draw from 0 to the argument (exclusive); replaced in tests.</summary>
    public Func<int, int> drawIndex = count => Random.Shared.Next(count);

    private readonly HashSet<Question> unplayable = [];
    private ClipLoad? pending;
    private ClipLoad? prefetch;

    public static Panel_GameProcess_SM? singleton => Singleton.Value.Alive();

    /// <summary>Go to the next question.</summary>
    public static event Action onNextQuestion
    {
        add => NextQuestionHandlers.Value += value;
        remove => NextQuestionHandlers.Value -= value;
    }

    /// <summary>The player answered correctly.</summary>
    public static event Action onCurrectAnswer
    {
        add => CorrectAnswerHandlers.Value += value;
        remove => CorrectAnswerHandlers.Value -= value;
    }

    /// <summary>The score star has arrived.</summary>
    public static event Action onFinishedMoveStar
    {
        add => StarHandlers.Value += value;
        remove => StarHandlers.Value -= value;
    }

    /// <summary>Whether a clip is on its way (the question to show or the next one).</summary>
    public bool IsFetching => pending is { Done: false } || prefetch is { Done: false };

    /// <summary>Whether the panel gave up for want of a playable question.</summary>
    public bool HasNoPlayableQuestion { get; private set; }

    /// <summary>Prepares a game on the scene's panel (nothing without one).</summary>
    public static void InitializeQuestions(GeneralGameInfo game) => singleton?.Prepare(game);

    internal static void RaiseNextQuestion() => NextQuestionHandlers.Value?.Invoke();

    internal static void RaiseCorrectAnswer() => CorrectAnswerHandlers.Value?.Invoke();

    internal static void RaiseFinishedMoveStar() => StarHandlers.Value?.Invoke();

    /// <summary>Shows the panel and presents the first question.</summary>
    public override void Show()
    {
        base.Show();
        Present();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Singleton.Value = this;
        questionTemplate?.GameObject.SetActive(false);
    }

    protected override void OnEnable() => onNextQuestion += OnNextQuestion;

    protected override void OnDisable() => onNextQuestion -= OnNextQuestion;

    private void Prepare(GeneralGameInfo game)
    {
        gameInfo = game;
        currentQuestion = CopyTemplate();
        questions.Clear();
        unplayable.Clear();
        pending = null;
        prefetch = null;
        HasNoPlayableQuestion = false;
    }

    private void OnNextQuestion()
    {
        if (questions.Count > MAX_VIEWS - 1)
        {
            var oldest = questions[0];
            questions.RemoveAt(0);
            oldest.GameObject.Destroy();
        }

        currentQuestion = CopyTemplate();
        Present();
    }

    /// <summary>Puts the fetched question (or a fresh draw) on the current view once its clip is there.</summary>
    private void Present()
    {
        var load = prefetch;
        prefetch = null;
        if (load is null || load.Failed)
        {
            load = StartLoad(Draw(exclude: null));
        }

        pending = load;
        if (load is null)
        {
            ShowNoQuestion();
            return;
        }

        if (load.Done)
        {
            OnPendingLoaded(load);
        }
    }

    private void OnLoadFinished(ClipLoad load)
    {
        if (!IsAlive)
        {
            return;
        }

        if (load.Failed)
        {
            unplayable.Add(load.Question);
            Log.Warning("No clip for question " + load.Question.id + " (" + load.Question.bundle + "/" + load.Question.songUrl + "): drawing another");
        }

        if (ReferenceEquals(load, pending))
        {
            OnPendingLoaded(load);
        }
        else if (ReferenceEquals(load, prefetch) && load.Failed)
        {
            prefetch = StartLoad(Draw(exclude: currentQuestion?.question));
        }
    }

    private void OnPendingLoaded(ClipLoad load)
    {
        if (load.Failed)
        {
            var next = StartLoad(Draw(exclude: null));
            pending = next;
            if (next is null)
            {
                ShowNoQuestion();
            }
            else if (next.Done)
            {
                OnPendingLoaded(next);
            }

            return;
        }

        pending = null;
        var view = currentQuestion.Alive() ?? (currentQuestion = CopyTemplate());
        if (view is null)
        {
            return;
        }

        load.Question.isFinished = true;
        view.Initialize(load.Question);
        questions.Add(view);
        view.Show();
        prefetch = StartLoad(Draw(exclude: load.Question));
    }

    /// <summary>
    /// One question drawn uniformly from those not yet heard in this game, starting over with all of
    /// them once every one has been heard. Questions without a playable clip are left out.
    /// </summary>
    private Question? Draw(Question? exclude)
    {
        var all = gameInfo?.questions ?? [];
        var candidates = all.Where(q => q is not null && !q.isFinished && !unplayable.Contains(q) && !ReferenceEquals(q, exclude)).ToList();
        if (candidates.Count == 0)
        {
            foreach (var question in all)
            {
                if (question is not null)
                {
                    question.isFinished = false;
                }
            }

            candidates = all.Where(q => q is not null && !unplayable.Contains(q)).ToList();
            if (exclude is not null && candidates.Count > 1)
            {
                // Starting over should not open with the song just heard.
                candidates.Remove(exclude);
            }
        }

        return candidates.Count == 0 ? null : candidates[drawIndex(candidates.Count)];
    }

    private ClipLoad? StartLoad(Question? question)
    {
        if (question is null)
        {
            return null;
        }

        var load = new ClipLoad(question, OnLoadFinished);
        if (ZUN_Localization.Instance().CurrentLanguage == GameLanguage.Khmer)
        {
            load.Expect(1);
            ZUN_AssetBundleLoader.GetClip(question.songUrl, question.bundle, load.Arrive);
        }
        else
        {
            load.Expect(2);
            ZUN_AssetBundleLoader.GetClip(question.songUrl, ENGLISH_BUNDLE, load.Arrive);
            if (GameObject.ActiveInHierarchy)
            {
                StartRoutine(LoadBuiltIn(load));
            }
            else
            {
                load.Arrive(null);
            }
        }

        return load;
    }

    private static IEnumerator LoadBuiltIn(ClipLoad load)
    {
        yield return null;
        if (load.Done)
        {
            yield break;
        }

        load.Arrive(BuiltInResources.Store.LoadClip(ENGLISH_RESOURCES + load.Question.songUrl));
    }

    private GeneralQuestionManager? CopyTemplate()
    {
        if (questionTemplate.Alive() is not { } template)
        {
            return null;
        }

        var copy = template.GameObject.Clone(template.GameObject.Parent, "Question");
        copy.SetActive(false);
        return copy.GetComponent<GeneralQuestionManager>();
    }

    private void ShowNoQuestion()
    {
        if (HasNoPlayableQuestion)
        {
            return;
        }

        HasNoPlayableQuestion = true;
        Log.Warning("The game has no playable question");
        noQuestionPanel?.Show();
    }

    /// <summary>One question's clip on its way: done with the first source that yields a clip, failed when none does.</summary>
    private sealed class ClipLoad(Question question, Action<ClipLoad> finished)
    {
        private int sources;

        public Question Question { get; } = question;

        public bool Done { get; private set; }

        public bool Failed { get; private set; }

        public void Expect(int count) => sources = count;

        public void Arrive(AudioClip? clip)
        {
            if (Done)
            {
                return;
            }

            if (clip is not null)
            {
                Question.SongClip = clip;
                Done = true;
                finished(this);
                return;
            }

            if (--sources <= 0)
            {
                Done = true;
                Failed = true;
                finished(this);
            }
        }
    }
}
