/*
 * Loads the battle scene into a headless host and drives its views directly, without a second
 * player. The constructor installs the app, sets English, loads the scene and then switches the
 * connection component off, in that order. Tests activate the view they need, call its component
 * and advance the host's time, then read labels, positions and the captured log. Code that reaches
 * the game's shared state is called with the host's engine made current.
 */
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.InGame;
using Pellora.Rooms;

namespace Pellora.Game.Tests.Battle;

/// <summary>The battle scene built headless with no room service reachable: its board, result, lobby and question list on their own.</summary>
public sealed class BattleScreenTests : IDisposable
{
    private const string Root = InGameMultiplayerScene.NAME;

    private readonly HeadlessHost host = new(new HeadlessHostOptions());
    private readonly LogCapture log = Log.Capture();

    public BattleScreenTests()
    {
        // Port 9 refuses at once: the lobby keeps trying while the screens are driven directly.
        PelloraApp.Install(host.Engine, PelloraAppOptions.ForBackend(new Uri("http://127.0.0.1:9/")));
        // The language is set before the scene loads, and the tests compare English texts such as
        // "You lose" and "Old songs".
        using (host.Engine.MakeCurrent())
        {
            ZUN_Localization.Instance().LoadData();
            ZUN_Localization.Instance().SetLanguage(GameLanguage.English);
        }

        host.LoadScene(Root);
        host.Step();
        // Switched off after the first step, so that the component's own work does not disturb
        // views the tests set by hand.
        Get<ZUN_PhotonConnect>(Root).Enabled = false;
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    private ZUN_QuestionManager Board => Get<ZUN_QuestionManager>(Root + "/Views/GameProcess/Board");

    /// <summary>
    /// Ids are built from the question's id: Song(4) has answers 41 to 44, and 42 is the right one.
    /// </summary>
    private static Question Song(int id) => new()
    {
        id = id,
        correctAnswer = id * 10 + 2,
        songUrl = "song" + id,
        answers = [.. Enumerable.Range(1, 4).Select(k => new Answer { id = id * 10 + k, body = "Title " + k })],
    };

    [Fact]
    public void The_board_shows_a_question_in_a_new_order_each_time_and_keeps_which_id_is_right()
    {
        host.Get(Root + "/Views/GameProcess").SetActive(true);
        var board = Board;
        // One seed for each Initialize call, which makes both orders repeatable. A third request
        // for a Random would throw on the empty queue.
        var seeds = new Queue<int>([1, 2]);
        board.newRandom = () => new Random(seeds.Dequeue());
        var question = Song(4);

        board.Initialize(question, _ => { });
        host.RunSeconds(1.2);
        var first = board.answers.Select(a => a.answer!.id).ToArray();
        board.Initialize(question, _ => { });
        host.RunSeconds(1.2);
        var second = board.answers.Select(a => a.answer!.id).ToArray();

        Assert.NotEqual(first, second);
        // Sorted, both orders hold the same ids: the answers are rearranged, none is lost or
        // doubled.
        Assert.Equal(first.Order(), second.Order());
        Assert.Equal(42, board.Find(question.correctAnswer)!.answer!.id);
        Assert.All(board.answers, a => Assert.Equal(AnswerManager.Letter(a.answerTag) + "-" + a.answer!.GetBody(), Get<Label>(a.GameObject.Path + "/Text").Text));
        // Tag 5 has no letter, so the label starts with the bare dash.
        Assert.Equal("-Title 1", ZUN_AnswerManager.Label(5, question.answers.First(a => a.id == 41)));
    }

    [Fact]
    public void A_collapsed_board_shows_its_buttons_without_hiding_them_first()
    {
        host.Get(Root + "/Views/GameProcess").SetActive(true);
        var board = Board;
        // Brings the buttons to the collapsed state first, the case in which there is nothing to
        // hide.
        board.ResetAnswerScale();

        board.Initialize(Song(2), _ => { });
        // Kept short on purpose: the show clip must already be playing after 0.15 seconds, which
        // leaves little room for a hide clip before it.
        host.RunSeconds(0.15);

        Assert.All(board.answers, a => Assert.True(a.animator!.IsPlayingClip(ZUN_AnswerManager.CLIP_SHOW), a.GameObject.Name));
    }

    [Fact]
    public void A_star_arcs_to_the_right_for_the_local_player_and_to_the_left_for_the_opponent()
    {
        var from = new System.Numerics.Vector2(100f, 1000f);
        var to = new System.Numerics.Vector2(100f, 200f);

        // The straight midpoint is (100, 600). The star is at (250, 450) instead, 150 to the
        // right, and the mirrored case is 150 to the left at the same height.
        Assert.Equal(new System.Numerics.Vector2(250f, 450f), ZUN_QuestionManager.StarPosition(from, to, 0.5f, bendRight: true));
        Assert.Equal(new System.Numerics.Vector2(-50f, 450f), ZUN_QuestionManager.StarPosition(from, to, 0.5f, bendRight: false));
        // Progress beyond 1 must not carry the star past its target.
        Assert.True(System.Numerics.Vector2.Distance(to, ZUN_QuestionManager.StarPosition(from, to, 1.5f, bendRight: true)) < 0.01f, "it ends on its target");
    }

    [Fact]
    public void A_lost_battle_pays_nothing_crowns_the_opponent_and_brings_the_ok_button_after_the_first_coin()
    {
        host.Get(Root + "/Views/GameOver").SetActive(true);
        var result = Get<ZUN_GameResult>(Root + "/Views/GameOver");
        var ok = host.Get(Root + "/Views/GameOver/ButtonOk");
        using (host.Engine.MakeCurrent())
        {
            // The local profile comes first, so 0 against 1 makes Ann the loser and Bob the
            // winner.
            result.Initialize(new UserProfile { displayname = "Ann", currentScore = 0 }, new UserProfile { displayname = "Bob", currentScore = 1 });
        }

        Assert.True(ok.Rect.AnchoredPosition.Y > 700f, "out of sight at first");
        // Two checks on one timeline: at 2.4 seconds the button is still above 700, and at 4.9
        // seconds it has come in below 0.
        host.RunSeconds(2.4);
        Assert.True(ok.Rect.AnchoredPosition.Y > 700f, "still out of sight before the first coin has landed for a second");
        host.RunSeconds(2.5);

        Assert.True(result.isPaid && result.isDecided);
        Assert.Equal("You lose", Get<Label>(Root + "/Views/GameOver/TextWinOrLose").Text);
        Assert.True(host.IsVisible(Root + "/Views/GameOver/RemotePlayer/Crown"));
        Assert.False(host.IsVisible(Root + "/Views/GameOver/LocalPlayer/Crown"));
        // Local coins, remote coins and pot, in that order: the pot is emptied and its 40 coins
        // are shown with the opponent.
        Assert.Equal(("0", "40", "0"), (Text("LocalPlayer/Card/Coins"), Text("RemotePlayer/Card/Coins"), Text("Pot/HeadLineBow/TextBetCoins")));
        Assert.True(ok.Rect.AnchoredPosition.Y < 0f, "the OK button has slid in");
        // The loser's game must not ask for coins to be added; such a call would show up in the
        // log by this name.
        Assert.DoesNotContain(log.Texts, t => t.Contains("add-coins", StringComparison.Ordinal));

        string Text(string path) => Get<Label>(Root + "/Views/GameOver/" + path).Text;
    }

    [Fact]
    public void A_malformed_question_list_leaves_the_room_and_a_missing_id_gets_a_stand_in_of_the_category()
    {
        var core = Get<GamePlayCore>(Root);
        var pool = Enumerable.Range(1, 6).Select(Song).ToList();
        core.questionProvider!.game = new GeneralGameInfo { questions = pool };
        // Hidden first, so that finding it active at the end proves the malformed list brought it
        // back.
        host.Get(Root + "/Views/Lobby").SetActive(false);

        using (host.Engine.MakeCurrent())
        {
            core.ReceivedChoosenQuestions("2*999*4");
        }

        Assert.Equal(3, core.choosenQuestions!.Length);
        Assert.Equal((2, 4), (core.choosenQuestions[0]!.id, core.choosenQuestions[2]!.id));
        Assert.Contains(core.choosenQuestions[1]!.id, new[] { 1, 3, 5, 6 });
        Assert.Contains(log.Texts, t => t.StartsWith("Question 999 is not on this device", StringComparison.Ordinal));

        using (host.Engine.MakeCurrent())
        {
            core.ReceivedChoosenQuestions("2*x*4");
        }

        // The refused list does not clear the earlier one: the array still has three entries.
        Assert.Equal(3, core.choosenQuestions!.Length);
        Assert.True(host.Get(Root + "/Views/Lobby").ActiveSelf, "back in the lobby");
        Assert.Contains(log.Texts, t => t.StartsWith("A malformed question list came from the other player", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three pool sizes on the same core. Seven songs give five different questions, two songs
    /// still fill the slots by repeating, and an empty pool leaves null in them without throwing.
    /// </summary>
    [Fact]
    public void The_master_draws_its_questions_without_repeats_and_a_small_category_repeats_rather_than_fails()
    {
        var core = Get<GamePlayCore>(Root);
        core.questionProvider!.game = new GeneralGameInfo { questions = [.. Enumerable.Range(1, 7).Select(Song)] };

        core.TakeQuestionRandomly();
        // Copied out now, because the next draw replaces the chosen questions.
        var seven = core.choosenQuestions!.Select(q => q!.id).ToArray();
        core.questionProvider.game.questions = [Song(1), Song(2)];
        core.TakeQuestionRandomly();

        Assert.Equal(5, seven.Distinct().Count());
        Assert.All(core.choosenQuestions!, q => Assert.NotNull(q));
        core.questionProvider.game.questions = [];
        core.TakeQuestionRandomly();
        Assert.All(core.choosenQuestions!, q => Assert.Null(q));
    }

    [Fact]
    public void The_lobby_lists_rooms_with_their_category_and_a_room_of_an_unknown_one_keeps_the_rows_former_label()
    {
        var lobby = Get<ZUN_ConnectUIContrller>(Root + "/Views/Lobby");
        lobby.ShowWaitingConnect(false);
        var props = (string type) => (IReadOnlyDictionary<string, string>)new Dictionary<string, string> { ["GameType"] = type };

        lobby.Show([new RoomInfo("a", true, true, 1, 2, props("OLD_SONG"))]);
        host.Step();
        Assert.Equal("Old songs", Get<Label>(Root + "/Views/Lobby/PanelRoomList/List/Content/Room/TextGameType").Text);
        Assert.True(Get<Button>(Root + "/Views/Lobby/ButtonJoinRandom").Interactable);
        // The first row held room "a", and the new list puts a room of unknown category in its
        // place. That row is expected to keep both its old name and its old label, while "c" fills
        // the second row as usual.
        lobby.Show([new RoomInfo("b", true, true, 1, 2, props("KARAOKE")), new RoomInfo("c", true, true, 1, 2, props("NEW_SONG"))]);
        host.Step();

        // Inactive children are filtered out, so the check sees the rows on show and not spare
        // ones.
        var rows = host.Get(Root + "/Views/Lobby/PanelRoomList/List/Content").Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<ZUN_RoomItem>()!).ToList();
        Assert.Equal(["a", "c"], rows.Select(r => r.GetRoomName()));
        Assert.Equal("Old songs", Get<Label>(rows[0].GameObject.Path + "/TextGameType").Text);
        // An empty list brings up the status text and disables joining at random, as there is no
        // room to join.
        lobby.Show([]);
        Assert.True(host.IsVisible(Root + "/Views/Lobby/PanelRoomList/TextListStatus"));
        Assert.False(Get<Button>(Root + "/Views/Lobby/ButtonJoinRandom").Interactable);
    }

    /// <summary>
    /// Fails with the type and path in the message, which is easier to trace than a null reference
    /// later in a test.
    /// </summary>
    private T Get<T>(string path)
        where T : class => host.Get(path).GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} at {path}");
}
