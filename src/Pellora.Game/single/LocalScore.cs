namespace Pellora.InGame;

/// <summary>The running score of a single game on the local record of its song category.</summary>
public static class LocalScore
{
    /// <summary>One more correct answer: the run's score, the answers ever and the level they give.</summary>
    public static void CountCorrectAnswer()
    {
        var profile = ProfileManager.LocalProfile;
        profile.newScore++;
        profile.correctAnswers++;
        profile.level = UserProfile.LevelFor(profile.correctAnswers);
    }

    /// <summary>Ends the run: a better score becomes the best, the run's score goes back to 0, the record is saved.</summary>
    public static void refreshScore()
    {
        var profile = ProfileManager.LocalProfile;
        if (profile.newScore > profile.currentScore)
        {
            profile.currentScore = profile.newScore;
        }

        profile.newScore = 0;
        ProfileManager.SaveProfileLocal();
    }
}
