using Pellora.Engine.UI;

namespace Pellora.InGame;

/// <summary>The answer of a friend, an expert or the audience; it closes by itself when the question's time is up.</summary>
public class ZUN_PopupLifeLine : Popup
{
    /// <summary>The battle board, read when the game is not single play.</summary>
    public ILifeLineBoard? multiplayerModeQuestionManager;
    public Label? textDes;
    public LifeLineType lifeLineType;
    public string answerTag = "";

    /// <summary>Whole-number draw (min inclusive, max exclusive); replaced in tests.</summary>
    public Func<int, int, int> draw = (min, max) => LifeLineTexts.Draw(Random.Shared, min, max);

    public override void ShowPopup()
    {
        base.ShowPopup();
        var board = ZUN_LifeLineControl.Board(multiplayerModeQuestionManager);
        var correctTag = ZUN_LifeLineControl.CorrectTag(board);
        answerTag = AnswerManager.Letter(correctTag);
        string text;
        switch (lifeLineType)
        {
            case LifeLineType.ask_audience:
                var shares = LifeLineTexts.AudienceShares(correctTag, draw);
                text = shares is null
                    ? ""
                    : ZUN_Localization.Text("AUDIENCE_ANSWER") + LifeLineTexts.AudienceLines(shares, AnswerManager.Letter, ZUN_Localization.Text("PERCENTAGE"));
                answerTag = "";
                break;
            case LifeLineType.ask_expert:
                text = LifeLineTexts.NamedAnswer(ZUN_Localization.Text("EXPERT_ANSWER"), answerTag);
                break;
            default:
                text = LifeLineTexts.NamedAnswer(ZUN_Localization.Text("FRIEND_ANSWER"), answerTag);
                break;
        }

        if (textDes is not null)
        {
            textDes.Text = text;
        }
    }

    public void Click_Agree() => HidePopup();

    /// <summary>Return is the popup's one button.</summary>
    public override void OnReturnKey() => Click_Agree();

    protected override void OnEnable() => TimeProgress.onFinished += OnTimeUp;

    protected override void OnDisable() => TimeProgress.onFinished -= OnTimeUp;

    private void OnTimeUp() => HidePopup();
}
