/*
 * Fills the playing screen in two steps and then keeps its scores current. initialize sets names,
 * pictures and zero scores while the intro is up; once the opponent is ready, initializeQuestions
 * clones the template into one hidden view per question. Show then opens the first view, so the
 * questions must be set up before it runs. Later scores arrive through the static event of
 * InGameState_MM.
 */
using System.Globalization;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.InGame;

/// <summary>The playing screen of a server-matched game: both names, the running scores and the stack of questions.</summary>
public class Panel_GameProcess_MM : Panel
{
    public const string SCORE_FORMAT = "x {0}";

    private static readonly EngineLocal<Panel_GameProcess_MM?> Singleton = new();

    public Label? player1Name;
    public Label? player2Name;
    public Label? player1Score;
    public Label? player2Score;

    /// <summary>The question screen every question is copied from.</summary>
    public QuestionManager_MM? questionTemplate;

    /// <summary>The question screens, in game order.</summary>
    public List<QuestionManager_MM> questions = [];

    public UserPanelController? panelController;
    public UserPanelController? panelController2;

    public static Panel_GameProcess_MM? singleton => Singleton.Value.Alive();

    /// <summary>
    /// The invariant culture keeps the digits alike on every device; a score of 3 gives "x 3".
    /// </summary>
    public static string ScoreText(int score) => string.Format(CultureInfo.InvariantCulture, SCORE_FORMAT, score);

    public static void Initialize(GameInfo info) => singleton?.initialize(info);

    public static void InitializeQuestions(GameInfo info) => singleton?.initializeQuestions(info);

    public void initialize(GameInfo info)
    {
        SetText(player1Name, info.me.displayname);
        SetText(player2Name, info.opponent.displayname);
        SetText(player1Score, ScoreText(0));
        SetText(player2Score, ScoreText(0));
        Fill(panelController, info.me);
        Fill(panelController2, info.opponent);
    }

    public void initializeQuestions(GameInfo info)
    {
        // Copies are placed beside the template, so without a template or a parent for it no
        // question view is made.
        if (questionTemplate.Alive() is not { } template || template.GameObject.Parent is not { } parent)
        {
            return;
        }

        template.GameObject.SetActive(false);
        foreach (var question in info.questions)
        {
            var copy = template.GameObject.Clone(parent, "Question" + question.id);
            // Each copy stays hidden until its own Show, otherwise the questions would lie on top
            // of each other.
            copy.SetActive(false);
            if (copy.GetComponent<QuestionManager_MM>() is { } view)
            {
                view.Initialize(question);
                // Adds to the list without emptying it, so it expects one call per panel.
                questions.Add(view);
            }
        }
    }

    /// <summary>Shows the screen and its first question.</summary>
    public override void Show()
    {
        base.Show();
        if (questions.Count > 0)
        {
            questions[0].Show();
        }
    }

    protected override void OnCreate()
    {
        Singleton.Value = this;
        base.OnCreate();
        questionTemplate?.GameObject.SetActive(false);
        // The handler list is static and outlives this panel, which is why OnDestroy has to
        // unsubscribe.
        InGameState_MM.OnUpdateGameInfo += onUpdateGameInfo;
    }

    protected override void OnDestroy()
    {
        InGameState_MM.OnUpdateGameInfo -= onUpdateGameInfo;
        if (ReferenceEquals(Singleton.Value, this))
        {
            Singleton.Value = null;
        }
    }

    private void onUpdateGameInfo(GameInfoUpdate info)
    {
        // The update carries totals, so the labels are overwritten and nothing is added up here.
        SetText(player1Score, ScoreText(info.me.gameInfo.score));
        SetText(player2Score, ScoreText(info.opponent.gameInfo.score));
    }

    private static void Fill(UserPanelController? panel, UserProfile profile)
    {
        if (panel is not null)
        {
            panel.initialize(profile);
            // A profile without a picture gets the default avatar.
            panel.SetPic(profile.avatar ?? Auth.AuthManager.DefaultAvatar());
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
