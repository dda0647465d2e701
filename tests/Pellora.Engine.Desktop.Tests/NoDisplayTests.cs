/*
 * Starts the built program with no display variables set and checks that it ends with its own exit
 * code and one readable line of advice.
 */
using Pellora.Desktop;

namespace Pellora.Engine.Desktop.Tests;

/// <summary>The real executable started where no display can be reached.</summary>
public class NoDisplayTests
{
    [Fact]
    public async Task Without_a_display_the_program_says_what_to_set_in_one_line_and_exits_with_an_error()
    {
        var (exitCode, said) = await PelloraProcess.RunAsync("nodisplay", ["--window", "540x960"], environment =>
        {
            environment.Remove("DISPLAY");
            environment.Remove("WAYLAND_DISPLAY");
            // With only these two drivers allowed, SDL cannot settle on one that works without a
            // display, so opening the window has to fail.
            environment["SDL_VIDEO_DRIVER"] = "x11,wayland";
        });

        Assert.Equal(DesktopApp.NoDisplayExitCode, exitCode);
        Assert.Single(said.Split('\n'), line => line.StartsWith("pellora: no display could be opened", StringComparison.Ordinal));
        Assert.Contains("DISPLAY", said);
        Assert.Contains("--screenshot", said);
        Assert.DoesNotContain("Unhandled exception", said);
    }
}
