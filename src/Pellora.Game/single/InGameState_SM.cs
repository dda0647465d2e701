using System.Collections;
using Pellora.AppStateMachine;
using Pellora.Engine;

namespace Pellora.InGame;

/// <summary>The single game's state manager: builds the game's question list and starts it.</summary>
public class InGameState_SM : StateManager
{
    private static readonly EngineLocal<Topic?> ChosenTopic = new();

    /// <summary>The game's candidate questions.</summary>
    public GeneralGameInfo? game;

    /// <summary>The topic chosen in a topic popup; passed on, not used to choose questions.</summary>
    public static Topic? topic
    {
        get => ChosenTopic.Value;
        set => ChosenTopic.Value = value;
    }

    public static void SetTopic(Topic? t) => topic = t;

    /// <summary>Ends the run: the failure popup opens. The score is kept by the profile, not passed here.</summary>
    public static void EndGame(int score) => InGameUI_SM.setState(InGameUIState.Failed);

    public static void PauseGame(int score) => InGameUI_SM.setState(InGameUIState.Pause);

    protected override void OnCreate()
    {
        base.OnCreate();
        StartRoutine(StartGame());
    }

    private IEnumerator StartGame()
    {
        InGameUI_SM.setState(InGameUIState.Enter);
        yield return new WaitForSeconds(0.25f);
        var loader = DataManager.localDataLoader ?? GameObject.GetOrAddComponent<LocalDataLoader>();
        game = loader.GenerateGameByTopic(topic);
        yield return new WaitForSeconds(0.1f);
        Panel_GameProcess_SM.InitializeQuestions(game);
        InGameUI_SM.setState(InGameUIState.Start);
    }
}
