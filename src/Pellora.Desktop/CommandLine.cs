using System.Globalization;

namespace Pellora.Desktop;

/// <summary>What "pellora" was asked to do, read from its arguments.</summary>
public sealed record CommandLine
{
    /// <summary>The private data folder (default: a per-user folder).</summary>
    public string? DataDir { get; init; }

    /// <summary>The backend to use instead of starting the embedded one.</summary>
    public string? Server { get; init; }

    /// <summary>Window size in screen points; also starts windowed whatever the stored full-screen choice.</summary>
    public (int Width, int Height)? Window { get; init; }

    /// <summary>Scene and file of an offscreen screenshot (no window is opened).</summary>
    public (string Scene, string Path)? Screenshot { get; init; }

    /// <summary>How long the scene runs before the screenshot is taken.</summary>
    public double Seconds { get; init; } = 1.0;

    /// <summary>The scene the window opens with instead of the game's start scene (e.g. "Demo").</summary>
    public string? Scene { get; init; }

    /// <summary>The language of the first start: "en" or "km".</summary>
    public string? Language { get; init; }

    /// <summary>Quit once the first frame of this scene has been shown, logging the time since the process started.</summary>
    public string? ExitAfterScene { get; init; }

    /// <summary>Also log the debug lines (each scene loaded, the window's frame pacing).</summary>
    public bool Verbose { get; init; }

    public bool ShowHelp { get; init; }

    public const string Usage =
        """
        Usage: pellora [options]
          --data-dir DIR              private data folder (settings, downloads)
          --server URL                use this backend instead of starting one
          --window WxH                window size, e.g. 540x960 (starts windowed)
          --screenshot SCENE OUT.png  build SCENE without a window, run it, write a PNG, exit
          --seconds S                 how long the screenshot scene runs first (default 1)
          --lang en|km                language of the first start
          --scene NAME                open the window on this scene instead of the start scene
          --exit-after-scene NAME     quit after the first frame of scene NAME, logging the time
                                      since the process started (with --screenshot: when the
                                      scene is first drawn offscreen)
          --verbose                   also log debug lines (scenes loaded, frame pacing)
          --help                      this text
        """;

    /// <exception cref="FormatException">An option is unknown, lacks its value or has a bad one.</exception>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Next()
            {
                if (i + 1 >= args.Count)
                {
                    throw new FormatException($"{arg} needs a value.");
                }

                return args[++i];
            }

            result = arg switch
            {
                "--data-dir" => result with { DataDir = Next() },
                "--server" => result with { Server = ParseServer(Next()) },
                "--window" => result with { Window = ParseSize(Next()) },
                "--screenshot" => result with { Screenshot = (Next(), Next()) },
                "--seconds" => result with { Seconds = ParseSeconds(Next()) },
                "--lang" => result with { Language = ParseLanguage(Next()) },
                "--scene" => result with { Scene = Next() },
                "--exit-after-scene" => result with { ExitAfterScene = Next() },
                "--verbose" => result with { Verbose = true },
                "--help" or "-h" => result with { ShowHelp = true },
                _ => throw new FormatException($"Unknown option {arg}."),
            };
        }

        return result;
    }

    private static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width > 0 && height > 0 && width <= 16384 && height <= 16384)
        {
            return (width, height);
        }

        throw new FormatException($"--window wants WIDTHxHEIGHT, not \"{text}\".");
    }

    private static double ParseSeconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && seconds <= 3600
            ? seconds
            : throw new FormatException($"--seconds wants a number of seconds, not \"{text}\".");

    private static string ParseLanguage(string text) =>
        text is "en" or "km" ? text : throw new FormatException($"--lang is en or km, not \"{text}\".");

    private static string ParseServer(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? text
            : throw new FormatException($"--server wants an http or https address, not \"{text}\".");
}
