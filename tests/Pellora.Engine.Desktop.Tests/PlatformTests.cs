/*
 * Checks three pure translations between the desktop and the engine: SDL key codes to engine keys,
 * a wished window size to one that fits the display, and command line arguments to a settings
 * object. The tables hold inputs beside expected results, and no window is opened.
 */
using Pellora.Desktop;
using Pellora.Engine.Desktop.Platform;
using SDL;

namespace Pellora.Engine.Desktop.Tests;

public class PlatformTests
{
    /// <summary>
    /// Several codes may share one engine key, as the main and keypad digits do; a code without an
    /// engine key, such as F5, gives Key.None instead of throwing.
    /// </summary>
    public static TheoryData<SDL_Keycode, Key> Keys => new()
    {
        { SDL_Keycode.SDLK_ESCAPE, Key.Escape },
        { SDL_Keycode.SDLK_AC_BACK, Key.Escape },
        { SDL_Keycode.SDLK_RETURN, Key.Return },
        { SDL_Keycode.SDLK_KP_ENTER, Key.Return },
        { SDL_Keycode.SDLK_0, Key.D0 },
        { SDL_Keycode.SDLK_4, Key.D4 },
        { SDL_Keycode.SDLK_9, Key.D9 },
        { SDL_Keycode.SDLK_KP_1, Key.D1 },
        { SDL_Keycode.SDLK_KP_0, Key.D0 },
        { SDL_Keycode.SDLK_A, Key.A },
        { SDL_Keycode.SDLK_D, Key.D },
        { SDL_Keycode.SDLK_Z, Key.Z },
        { SDL_Keycode.SDLK_BACKSPACE, Key.Backspace },
        { SDL_Keycode.SDLK_F11, Key.F11 },
        { SDL_Keycode.SDLK_F5, Key.None },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void SdlKeysBecomeEngineKeys(SDL_Keycode code, Key expected) => Assert.Equal(expected, SdlKeyMap.ToKey(code));

    /// <summary>
    /// Where the window is too tall, the expected height is 95% of the display's and the width
    /// follows from that cut height: 728 gives 691, then 691 × 540 / 960 = 388.7 becomes 388. A
    /// null size stands for 540x960, and a smaller wish is kept.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1920, 1080, 540, 960)]
    [InlineData(null, null, 1000, 1800, 540, 960)]
    [InlineData(null, null, 1366, 728, 388, 691)]
    [InlineData(800, 1400, 1000, 1000, 542, 950)]
    [InlineData(300, 400, 1920, 1080, 300, 400)]
    public void TheWindowNeverGrowsPastTheDisplayAndKeepsItsShape(int? width, int? height, int displayWidth, int displayHeight, int expectedWidth, int expectedHeight)
    {
        (int, int)? asked = width is null ? null : (width.Value, height!.Value);

        Assert.Equal((expectedWidth, expectedHeight), DesktopHost.FitWindow(asked, displayWidth, displayHeight));
    }

    [Fact]
    public void CommandLineReadsEveryOption()
    {
        var parsed = CommandLine.Parse(["--data-dir", "d", "--server", "http://127.0.0.1:5000", "--window", "540x960", "--screenshot", "Demo", "out.png", "--seconds", "2.5", "--lang", "km", "--exit-after-scene", "ModeSelection", "--verbose"]);

        Assert.Equal(
            new CommandLine { DataDir = "d", Server = "http://127.0.0.1:5000", Window = (540, 960), Screenshot = ("Demo", "out.png"), Seconds = 2.5, Language = "km", ExitAfterScene = "ModeSelection", Verbose = true },
            parsed);
        // No arguments is valid input and leaves each option at its default.
        Assert.Equal(new CommandLine(), CommandLine.Parse([]));
    }

    /// <summary>
    /// Malformed, zero or negative values, missing values and unknown options must all end in the
    /// same FormatException.
    /// </summary>
    [Theory]
    [InlineData("--window", "540")]
    [InlineData("--window", "0x960")]
    [InlineData("--window", "-5x10")]
    [InlineData("--lang", "fr")]
    [InlineData("--server", "ftp://x")]
    [InlineData("--seconds", "soon")]
    [InlineData("--screenshot", "Demo")]
    [InlineData("--data-dir")]
    [InlineData("--exit-after-scene")]
    [InlineData("--fullscreen")]
    public void CommandLineRefusesBadOptions(params string[] args) =>
        Assert.Throws<FormatException>(() => CommandLine.Parse(args));
}
