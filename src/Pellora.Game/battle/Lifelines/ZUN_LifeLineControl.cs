using Pellora.Engine;

namespace Pellora.InGame;

/// <summary>
/// The row of lifelines over the current question: replace it (single play), call a friend, ask an
/// expert, ask the audience, remove two wrong answers. Each is used once until the row is reset.
/// </summary>
public class ZUN_LifeLineControl : Component
{
    public GameObject? lifeLineButtonGroupPanel;
    public ZUN_PopupLifeLine? popupCallFriend;
    public ZUN_PopupLifeLine? popupExpert;
    public ZUN_PopupLifeLine? popupAudience;
    public ButtonLifeLine[] buttonList = [];

    /// <summary>The battle board, acted on when the game is not single play.</summary>
    public ILifeLineBoard? multiplayerModeQuestionManager;

    /// <summary>Uniform draw from 0 to the argument (exclusive); replaced in tests.</summary>
    public Func<int, int> drawIndex = count => Random.Shared.Next(count);

    /// <summary>The board the lifelines act on in the current mode.</summary>
    public static ILifeLineBoard? Board(ILifeLineBoard? battleBoard) =>
        AppConfig.Instance.gameMode == GameMode.Single ? QuestionManager_SM.current : battleBoard;

    /// <summary>The position tag of the right answer on a board, 0 when it is not there.</summary>
    public static int CorrectTag(ILifeLineBoard? board)
    {
        var correct = board?.BoardQuestion?.correctAnswer;
        foreach (var button in board?.BoardAnswers ?? [])
        {
            if (button.answer is { } answer && answer.id == correct)
            {
                return button.answerTag;
            }
        }

        return 0;
    }

    public void DoRefreshQuestion(ButtonLifeLine button)
    {
        if (!CanUse(button) || AppConfig.Instance.gameMode != GameMode.Single)
        {
            return;
        }

        QuestionManager_SM.current?.skipQuestion();
        button.SetUnavailable();
    }

    public void DoCallToFriend(ButtonLifeLine button) => Open(button, popupCallFriend);

    public void DoAskExpert(ButtonLifeLine button) => Open(button, popupExpert);

    public void DoAskAudience(ButtonLifeLine button) => Open(button, popupAudience);

    /// <summary>Takes away two random wrong answers: hidden in single play, shown as wrong in a battle.</summary>
    public void DoRemoveWrong50Percent(ButtonLifeLine button)
    {
        if (!CanUse(button))
        {
            return;
        }

        var board = Board(multiplayerModeQuestionManager);
        var correct = board?.BoardQuestion?.correctAnswer;
        var wrong = (board?.BoardAnswers ?? []).Where(b => b.answer is { } a && a.id != correct && b.GameObject.ActiveSelf).ToList();
        for (var picked = 0; picked < 2 && wrong.Count > 0; picked++)
        {
            var index = drawIndex(wrong.Count);
            var target = wrong[index];
            wrong.RemoveAt(index);
            if (AppConfig.Instance.gameMode == GameMode.Multiplayer)
            {
                target.SetAsWrong();
            }
            else
            {
                target.GameObject.SetActive(false);
            }
        }

        button.SetUnavailable();
    }

    public void ShowLifeLine(bool toShow) => lifeLineButtonGroupPanel?.SetActive(toShow);

    /// <summary>True when no lifeline is left to use.</summary>
    public bool ShouldDisplayGift() => buttonList.All(b => !b.IsAvailable());

    public void ResetButtons()
    {
        foreach (var button in buttonList)
        {
            button.SetAvailable();
        }
    }

    /// <summary>
    /// A help only spends itself on a question that can still be answered: once it is answered (or
    /// timed out) a tap would waste the help for nothing.
    /// </summary>
    private bool CanUse(ButtonLifeLine? button)
    {
        if (button is null || !button.IsAvailable())
        {
            return false;
        }

        if (AppConfig.Instance.gameMode == GameMode.Single)
        {
            return QuestionManager_SM.current is { isShown: true, isAnswered: false } && InGameUI_SM.getState() == InGameUIState.Playing;
        }

        return multiplayerModeQuestionManager?.BoardQuestion is not null;
    }

    private void Open(ButtonLifeLine button, ZUN_PopupLifeLine? popup)
    {
        if (!CanUse(button) || popup is null)
        {
            return;
        }

        popup.ShowPopup();
        button.SetUnavailable();
    }
}
