using Pellora.Desktop.Demo;
using Pellora.Engine;
using Pellora.Engine.Desktop.Audio;
using Pellora.Engine.Desktop.Platform;
using Pellora.Engine.Desktop.Rendering;

namespace Pellora.Desktop;

/// <summary>
/// The program around the engine: builds an engine with its services, lets the scenes be
/// registered, and either opens the window or renders one scene offscreen to a PNG.
/// </summary>
public sealed class DesktopApp(CommandLine commandLine)
{
    private readonly List<(string Name, Action<Scene> Builder)> scenes = [(DemoScene.Name, DemoScene.Build)];

    public CommandLine CommandLine { get; } = commandLine;

    /// <summary>The scene the window opens with.</summary>
    public string FirstScene { get; set; } = DemoScene.Name;

    /// <summary>The private data folder in use.</summary>
    public string DataDir => CommandLine.DataDir ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Pellora");

    /// <summary>Adds (or replaces) a scene builder; the game registers its scenes here.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        scenes.RemoveAll(s => s.Name == name);
        scenes.Add((name, builder));
    }

    /// <summary>Runs what the command line asked for; returns the exit code.</summary>
    public int Run() => CommandLine.Screenshot is { } shot ? Screenshot(shot.Scene, shot.Path) : RunWindow();

    /// <summary>An engine on a fixed-step clock with services over <see cref="DataDir"/> and the scenes registered.</summary>
    public GameEngine CreateEngine(IAudioOutput? audio)
    {
        Directory.CreateDirectory(DataDir);
        var engine = new GameEngine(new ManualClock());
        EngineServices.Install(engine, new EngineServicesOptions { DataFolder = DataDir, AudioOutput = audio });
        foreach (var (name, builder) in scenes)
        {
            engine.Scenes.Register(name, builder);
        }

        return engine;
    }

    private int Screenshot(string sceneName, string path)
    {
        // No window and no sound device: the scene runs on the headless audio output, which keeps
        // the play heads moving with game time, and is drawn straight into a raster.
        var engine = CreateEngine(audio: null);
        if (!engine.Scenes.IsRegistered(sceneName))
        {
            Console.Error.WriteLine($"No scene \"{sceneName}\"; known scenes: {string.Join(", ", engine.Scenes.Names)}");
            return 2;
        }

        using var current = engine.MakeCurrent();
        using var graphics = new DesktopGraphics(engine);
        engine.Scenes.LoadSceneNow(sceneName);
        var clock = (ManualClock)engine.Clock;
        var frames = Math.Max(1, (int)Math.Round(CommandLine.Seconds * 60));
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(1.0 / 60.0);
            engine.Step();
        }

        graphics.SaveScreenshot(path);
        Log.Info($"Screenshot of {sceneName} after {CommandLine.Seconds:0.##} s written to {path}");
        return 0;
    }

    private int RunWindow()
    {
        using var audio = SdlAudioOutput.Open();
        var engine = CreateEngine(audio);
        using var current = engine.MakeCurrent();
        using var host = new DesktopHost(engine, new DesktopHostOptions { WindowSize = CommandLine.Window });
        engine.Scenes.LoadSceneNow(FirstScene);
        host.Run();
        return 0;
    }
}
