/*
 * Drives the question flow by taps, keys and stepped time, and checks what the views, the sounds
 * and the game state show at set moments. Each scene test builds its own SingleGame and picks
 * countdown and clip length so that only the event under test can happen first. Game time moves
 * only through Run, RunUntil and the waits built on them, so delays are checked by stopping just
 * before and just after the expected moment. Views are replaced from question to question, so a
 * test that needs an old view or button keeps it in a local before moving on.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.InGame;
using Pellora.Sound;

namespace Pellora.Game.Tests.Single;

/// <summary>The question flow of a single game on the real scene: answers, the countdown, the clip, the hand-overs.</summary>
public class QuestionFlowTests
{
    [Fact]
    public void A_right_answer_with_one_second_left_stops_the_clock_flies_the_star_and_moves_on_two_seconds_after_the_click()
    {
        // The clip outlasts the countdown, so the song is still playing with one second left and
        // the click is what stops it.
        using var game = new SingleGame(countdown: 3f, clipSeconds: 5f);
        var view = game.Current!;
        game.RunUntil(() => view.timeProgress!.timeLeft <= 1f, 5);
        var left = view.timeProgress!.timeLeft;

        Assert.True(game.Tap(game.Button(correct: true)));
        var clicked = game.Engine.Time.Time;
        Assert.False(view.timeProgress.IsRunning);
        // The profile counts the point at the click; the number in the top bar follows only once
        // the star has landed, checked 1.1 seconds after the click.
        Assert.Equal(1, game.Profile.newScore);
        Assert.False(SoundManager.singleton!.musicSourceForSong!.IsPlaying);

        game.Run(0.5);
        Assert.True(view.starObject!.Alpha > 0.9f, "the star is at full opacity halfway");
        // The clock must hold the value it had at the click, compared to three decimals, while the
        // star flies.
        Assert.Equal(left, view.timeProgress.timeLeft, 3);
        game.Run(0.6);
        Assert.Equal("1", game.Find<UserPanelController>("Panels/Panel_GameTopBar/Bar").score!.Text);

        Assert.True(game.WaitForNewQuestion(view, 3));
        // The lower bound sits just under two seconds to allow for rounding in the summed frame
        // times, the upper one allows a few frames of delay.
        Assert.InRange(game.Engine.Time.Time - clicked, 1.99, 2.1);
        Assert.Equal(InGameUIState.Playing, game.State);
    }

    /// <summary>
    /// The opacities fit twice sin(πt) capped at 1: at t = 0.1 that is 2 × 0.309 = 0.618, at 0.5
    /// the 2 is cut to 1, and both ends are 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.618f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0f)]
    public void The_star_arcs_to_the_score_and_swells_in_and_out(float t, float opacity)
    {
        var start = new Vector2(100f, 1000f);
        var target = new Vector2(900f, 250f);
        // A straight line plus a bulge of up to 150 units on both axes. At t = 0.5 the line is at
        // (500, 625) and the bulge moves it to (650, 775). Vector2 equality is exact, so
        // StarPosition has to arrive at the same floats.
        var expected = start + ((target - start) * t) + (new Vector2(150f) * MathF.Sin(MathF.PI * t));

        Assert.Equal(expected, QuestionManager_SM.StarPosition(start, target, t));
        Assert.Equal(opacity, QuestionManager_SM.StarOpacity(t), 3);
    }

    [Fact]
    public void Two_quick_clicks_on_different_answers_count_only_the_first()
    {
        using var game = new SingleGame();
        var wrong = game.Button(correct: false);
        var right = game.Button(correct: true);

        Assert.True(game.Tap(wrong));
        // The second answer is tried twice, straight through onAnswer, which must refuse it, and
        // then by a tap, since either way could let it through.
        Assert.False(game.Current!.onAnswer(right.answer!));
        game.Tap(right);

        Assert.Equal(0, game.Profile.newScore);
        // A scale of 1.05 marks the chosen button, so the first click still owns the question.
        Assert.Equal(new Vector2(1.05f), wrong.Rect.LocalScale);
        Assert.True(wrong.crossMark!.ActiveSelf);
    }

    [Fact]
    public void A_wrong_answer_marks_both_buttons_and_opens_the_failure_popup_one_second_later()
    {
        using var game = new SingleGame();
        var wrong = game.Button(correct: false);
        var right = game.Button(correct: true);

        game.Tap(wrong);

        var sounds = SoundManager.singleton!;
        // Each effect plays on an AudioPlayer of its own on the manager's object, so the clips
        // found there right after the tap are the effects it started.
        var effects = sounds.GameObject.GetComponents<AudioPlayer>().Select(p => p.Clip).ToList();
        Assert.Contains(sounds.settings.chooseAnswer, effects);
        Assert.Contains(sounds.settings.wrong, effects);
        Assert.Contains(sounds.settings.ohwoohSound, effects);
        Assert.True(right.tickMark!.ActiveSelf);
        Assert.False(right.crossMark!.ActiveSelf);
        Assert.True(wrong.crossMark!.ActiveSelf);
        Assert.True(wrong.animator!.IsPlayingClip("AnswerWrong"));
        Assert.False(wrong.button!.Interactable);
        var popup = game.Find<ZUN_PopupFailed>("Popups/PopupFailed");
        // 0.9 and then 0.15 more put the two checks at 0.9 and 1.05 seconds, either side of the
        // one-second delay.
        game.Run(0.9);
        Assert.False(popup.isEnabled);
        game.Run(0.15);
        Assert.True(popup.isEnabled);
        Assert.Equal(InGameUIState.Failed, game.State);
    }

    [Fact]
    public void The_countdown_stands_still_while_paused_and_a_time_out_after_resuming_fails_the_run()
    {
        // After 1.5 of 4 seconds, 2.5 are left. The 20 seconds paused below would use them up many
        // times over if the clock still ran.
        using var game = new SingleGame(countdown: 4f, clipSeconds: 6f);
        var view = game.Current!;
        game.Run(1.5);
        var song = SoundManager.singleton!.musicSourceForSong!;

        game.Host.PressKey(Key.Escape);
        Assert.Equal(InGameUIState.Pause, game.State);
        Assert.True(game.Find<ZUN_PopupLeaveGame>("Popups/PopupLeaveGame").isEnabled);
        var left = view.timeProgress!.timeLeft;
        var heard = song.Position;
        game.Run(20);
        Assert.Equal(left, view.timeProgress.timeLeft);
        Assert.False(song.IsPlaying);
        // The pattern gives "failed" only for a popup that exists and is open, so null means that
        // no failure popup came up during the pause.
        Assert.Null(game.Find<ZUN_PopupFailed>("Popups/PopupFailed") is { isEnabled: true } ? "failed" : null);

        // Escape again is the popup's cancel: the game goes on, and no second leave question comes.
        game.Host.PressKey(Key.Escape);
        game.Run(0.1);
        Assert.False(game.Find<ZUN_PopupLeaveGame>("Popups/PopupLeaveGame").isEnabled);
        Assert.Equal(InGameUIState.Playing, game.State);
        Assert.True(song.IsPlaying);
        // The song goes on from where it was heard last; the 0.2 leaves room for the 0.1 seconds
        // run since.
        Assert.InRange(song.Position, heard, heard + 0.2);

        game.RunUntil(() => game.State == InGameUIState.Failed, 5);
        Assert.Equal(InGameUIState.Failed, game.State);
        // A clock that has run out leaves the bar at its minimum width, not at zero.
        Assert.Equal(TimeProgress.MIN_FRACTION, view.timeProgress.mainTransform!.AnchorMax.X, 4);
        Assert.Equal(0f, view.timeProgress.mainTransform.AnchorMin.X);
    }

    [Fact]
    public void The_clip_resumes_where_it_was_paused_and_its_end_is_still_noticed()
    {
        // The long countdown keeps a time-out away, so only the end of the clip can change
        // anything.
        using var game = new SingleGame(countdown: 30f, clipSeconds: 3f);
        var view = game.Current!;
        game.Run(1);
        QuestionManager_SM.OnForcePauseGameProcess();
        game.Run(5);
        InGameUI_SM.setState(InGameUIState.Playing);

        // One second before the pause and 1.5 after make 2.5 of the 3 seconds, so the clip is
        // still held. The next 0.7 pass the end at 3.2, and the clip must be let go and the
        // speaker idle.
        game.Run(1.5);
        Assert.NotNull(view.question!.SongClip);
        game.Run(0.7);
        Assert.Null(view.question.SongClip);
        Assert.True(view.imageSpeaker!.CurrentClip?.Name == "Idle");
    }

    [Fact]
    public void Once_every_question_was_heard_the_draw_starts_over_and_no_more_than_three_views_live()
    {
        using var game = new SingleGame(questionCount: 2);
        // The first question plus one after each of four answers makes five heard from a list of
        // two, so the draw has to start over.
        var heard = new List<Question> { game.Current!.question! };
        for (var i = 0; i < 4; i++)
        {
            game.AnswerRightAndMoveOn();
            heard.Add(game.Current!.question!);
        }

        Assert.Equal(2, heard.Distinct().Count());
        Assert.NotSame(heard[0], heard[1]);
        var views = game.Host.Get(InGameSingleModeScene.NAME + "/Panels/Panel_GameProcess").Children.Count(c => c.IsAlive && c.Name == "Question");
        // Live view objects may exceed MAX_VIEWS by one, while the panel's own list of questions
        // must stay within it.
        Assert.InRange(views, 1, Panel_GameProcess_SM.MAX_VIEWS + 1);
        Assert.True(Panel_GameProcess_SM.singleton!.questions.Count <= Panel_GameProcess_SM.MAX_VIEWS);
        Assert.Equal(4, game.Profile.newScore);
    }

    [Fact]
    public void The_next_clip_is_fetched_while_the_current_one_plays()
    {
        using var game = new SingleGame(questionCount: 3);
        game.Run(0.5);
        // Two questions are not on screen, and exactly one of them may hold a clip: the next is
        // fetched ahead, the one after is not.
        var waiting = game.Questions.Where(q => !ReferenceEquals(q, game.Current!.question)).Count(q => q.SongClip is not null);

        Assert.Equal(1, waiting);
    }

    [Fact]
    public void A_question_without_a_clip_is_set_aside_and_another_one_drawn()
    {
        using var game = new SingleGame(questionCount: 3, beforeStart: g =>
            g.WriteArchive(Panel_GameProcess_SM.ENGLISH_BUNDLE, g.Questions.Take(1), 4f));

        Assert.Same(game.Questions[0], game.Current!.question);
        game.AnswerRightAndMoveOn();
        game.AnswerRightAndMoveOn();

        // The same question comes back in a new view, which is why AnswerRightAndMoveOn still sees
        // a change.
        Assert.Same(game.Questions[0], game.Current!.question);
        // One log line for each of the two questions without a clip, even though three questions
        // were drawn: one set aside is not tried again.
        Assert.Equal(2, game.Log.Texts.Count(t => t.StartsWith("No clip for question", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_game_with_nothing_playable_says_so_and_leads_back_to_the_hub()
    {
        // The archive holds only clip_99, which none of the listed questions asks for. Start()
        // would fail here, as it insists on a first question.
        using var game = new SingleGame(start: false, beforeStart: g =>
            g.WriteArchive(Panel_GameProcess_SM.ENGLISH_BUNDLE, [SingleGame.MakeQuestion(99)], 4f));
        AppStateMachine.StateMachine.ChangeState(AppStateMachine.State.InGameSingleMode);
        game.RunUntil(() => Panel_GameProcess_SM.singleton is { HasNoPlayableQuestion: true }, 10);

        var panel = InGameSingleModeScene.NAME + "/Popups/PanelNoQuestion";
        game.Run(0.5);
        Assert.True(game.Host.IsVisible(panel));
        Assert.True(game.Host.Tap(panel + "/Card/ButtonBack"));
        game.Run(0.5);
        Assert.Equal(1, game.Hub());
    }

    /// <summary>
    /// D3 stands for the third button by number and B for the second by letter.
    /// </summary>
    [Theory]
    [InlineData(Key.D3, 3)]
    [InlineData(Key.B, 2)]
    public void Number_and_letter_keys_answer_the_button_at_that_position(Key key, int tag)
    {
        using var game = new SingleGame();
        var button = game.Current!.answers.Single(a => a.answerTag == tag);

        game.Host.PressKey(key);

        Assert.True(game.Current.isAnswered);
        Assert.Equal(new Vector2(1.05f), button.Rect.LocalScale);
    }

    [Fact]
    public void Answer_buttons_read_their_letter_a_dash_and_the_answer()
    {
        using var game = new SingleGame();

        // The letters follow the order of the buttons, whichever answer each one carries.
        Assert.Equal(["A-", "B-", "C-", "D-"], game.Current!.answers.Select(a => a.answerText!.Text[..2]));
        Assert.All(game.Current.answers, a => Assert.EndsWith(a.answer!.GetBody(), a.answerText!.Text, StringComparison.Ordinal));
    }

    [Fact]
    public void An_english_question_heard_from_both_sources_is_shown_once()
    {
        // The constructor has already written the archive under clip_1 when the song is renamed
        // here. So english_01 gets into the archive only with the rewrite below, once the question
        // is on screen, and must not add a second entry.
        using var game = new SingleGame(questionCount: 1, beforeStart: g => g.Questions[0].songUrl = "english_01");
        game.WriteArchive(Panel_GameProcess_SM.ENGLISH_BUNDLE, game.Questions, 4f);
        game.Run(1);

        Assert.Single(Panel_GameProcess_SM.singleton!.questions);
    }
}
