namespace Pellora.Engine.Desktop.Tests;

/// <summary>The real executable opened straight on a scene of the game.</summary>
[Collection(SharedDisplay.Name)]
public class WindowSceneOptionTests
{
    [SkippableFact]
    public async Task A_scene_opened_from_the_command_line_shows_its_texts_not_their_keys()
    {
        SharedDisplay.SkipWithoutDisplay();

        // No backend: the scene's texts are the game's own, read from its resources.
        var (exitCode, said) = await PelloraProcess.RunAsync("scene",
            ["--window", "540x960", "--server", "http://127.0.0.1:9/", "--scene", "MenuSingleMode", "--exit-after-scene", "MenuSingleMode"]);

        Assert.True(exitCode == 0, said);
        Assert.Contains("Scene MenuSingleMode first frame", said);
        Assert.DoesNotContain("Issue with key", said);
    }
}
