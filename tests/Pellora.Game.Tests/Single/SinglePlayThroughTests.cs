/*
 * Plays one long session on the whole app, once for each language, and checks the score record at
 * each turn. The steps depend on one another: every score asserted is the sum of the answers given
 * before it, so adding or removing an answer shifts the later numbers. Answer taps a button of the
 * current question and, if asked, waits for the next; Play steps frames until a condition holds.
 * The backend and the install folder belong to the test class and outlive the run, which is
 * disposed when the test method ends.
 */
using Pellora.Game.Tests.Support;
using Pellora.InGame;
using Pellora.Sound;

namespace Pellora.Game.Tests.Single;

/// <summary>
/// Single play as a player goes through it, on the whole app against the real backend: the hub's
/// play button, a run of questions with their songs, a miss, continuing after the video, playing
/// again, and leaving back to the hub.
/// </summary>
public sealed class SinglePlayThroughTests : IDisposable
{
    private const string Game = InGameSingleModeScene.NAME;

    /// <summary>
    /// xUnit creates a new instance for each row of the theory, so each language starts with its
    /// own backend and an empty install folder.
    /// </summary>
    private readonly LiveBackend backend = LiveBackend.Start();
    private readonly TempFolder install = new();

    public void Dispose()
    {
        backend.Dispose();
        install.Dispose();
    }

    [Theory]
    [InlineData("ButtonEnglish", GameLanguage.English)]
    [InlineData("ButtonKhmer", GameLanguage.Khmer)]
    public void A_run_with_a_miss_a_video_a_replay_and_leaving(string languageButton, GameLanguage language)
    {
        using var run = new GameRun(install.Path, backend.AppOptions());
        run.Start();
        Assert.True(run.RunUntil(() => run.IsVisible("Splash/PanelLanguageChoose")));
        Assert.True(run.Host.Tap("Splash/PanelLanguageChoose/Card/" + languageButton));
        Assert.True(run.RunUntilScene(ModeSelectionScene.NAME));
        // The hub is on screen before its background download is done, so the test waits for the
        // downloader before it presses play.
        Assert.True(run.RunUntil(() => GameSystem.Instance.assetBackgroundDownloader!.GetReady));
        run.Host.RunSeconds(1.5);
        Assert.Equal(language, ZUN_Localization.Instance().CurrentLanguage);

        Assert.True(run.Host.Tap(ModeSelectionScene.NAME + "/MainGroup/Modes/ButtonPlay"));
        // Play is used instead of RunUntil from here on, because clips are now read off the main
        // thread.
        Assert.True(Play(run, () => QuestionManager_SM.current is { isShown: true }, 30), "no first question");
        var song = SoundManager.singleton!.musicSourceForSong!;
        for (var i = 0; i < 3; i++)
        {
            Assert.True(song.IsPlaying, "the question's song plays");
            Answer(run, correct: true);
        }

        Assert.Equal(3, ProfileManager.LocalProfile.newScore);
        // A miss leads to the popup and not to another question, so waiting for the next one would
        // fail.
        Answer(run, correct: false, waitForNext: false);
        Assert.True(Play(run, () => run.IsVisible(Game + "/Popups/PopupFailed"), 3));
        Assert.True(run.Host.Tap(Game + "/Popups/PopupFailed/Content/ButtonContinue"));
        // A condition that never holds makes Play a plain wait, here long enough for the video to
        // be watched to its end.
        Play(run, () => false, 15.2);
        Assert.True(run.Host.Tap("HouseAds/AdRewarded/Card/Close"));
        // The missed question may still be the current one and shown, so only an unanswered one
        // proves that the run went on.
        Assert.True(Play(run, () => QuestionManager_SM.current is { isShown: true, isAnswered: false }, 5), "no question after the video");
        Answer(run, correct: true);
        Assert.Equal(4, ProfileManager.LocalProfile.newScore);

        Answer(run, correct: false, waitForNext: false);
        Assert.True(Play(run, () => run.IsVisible(Game + "/Popups/PopupFailed"), 3));
        Assert.True(run.Host.Tap(Game + "/Popups/PopupFailed/Content/ButtonPlayAgain"));
        // The replay passes through the loading scene first, so the scene name is checked along
        // with a fresh, unanswered question.
        Assert.True(Play(run, () => run.SceneName == Game && QuestionManager_SM.current is { isShown: true, isAnswered: false }, 30), "no replay");
        // Three right answers and one after the video make a run of 4, which became the best as
        // the new run began at 0.
        Assert.Equal((4, 0), (ProfileManager.LocalProfile.currentScore, ProfileManager.LocalProfile.newScore));

        Answer(run, correct: true);
        Assert.True(run.Host.Tap(Game + "/Panels/Panel_GameTopBar/Bar/ButtonExit"));
        Play(run, () => false, 0.5);
        Assert.True(run.Host.Tap(Game + "/Popups/PopupLeaveGame/Content/ButtonLeave"));
        Assert.True(run.RunUntilScene(ModeSelectionScene.NAME, 5));
        // The replay scored 1, so the best stays 4, while the lifetime count adds up over both
        // runs: 3 + 1 + 1 = 5.
        Assert.Equal((4, 0, 5), (ProfileManager.LocalProfile.currentScore, ProfileManager.LocalProfile.newScore, ProfileManager.LocalProfile.correctAnswers));
    }

    private static void Answer(GameRun run, bool correct, bool waitForNext = true)
    {
        var view = QuestionManager_SM.current!;
        // Picks the right button, or the first wrong one when correct is false. Inactive buttons
        // are skipped because a tap at their place would hit nothing.
        var button = view.answers.First(a => a.GameObject.ActiveSelf && (a.answer!.id == view.question!.correctAnswer) == correct);
        Assert.True(run.Host.TapAt(button.Rect.CanvasCenter));
        if (waitForNext)
        {
            Assert.True(Play(run, () => QuestionManager_SM.current is { isShown: true } next && !ReferenceEquals(next, view), 5), "no next question");
        }
    }

    /// <summary>Steps the game; while a clip is read off the main thread the frames wait for it without game time passing.</summary>
    private static bool Play(GameRun run, Func<bool> condition, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = (int)Math.Ceiling(seconds / run.Host.FrameDuration);
        // Only frames that advance game time count towards the limit, so slow reads do not eat
        // into the seconds asked for. The 90 seconds of real time end the loop if a read or a
        // request never finishes.
        for (var i = 0; i < frames && watch.Elapsed.TotalSeconds < 90;)
        {
            if (condition())
            {
                return true;
            }

            // Requests to the backend also take real time, so they hold the game clock just as
            // clip reads do.
            if (Panel_GameProcess_SM.singleton is { IsFetching: true } || run.Web.PendingCount > 0)
            {
                Thread.Sleep(1);
                run.Engine.Step();
                continue;
            }

            run.Host.Step();
            i++;
        }

        // Checked once more, since the last frame may have been the one that met the condition.
        return condition();
    }
}
