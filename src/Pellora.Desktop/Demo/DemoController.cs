using System.Globalization;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Desktop.Demo;

/// <summary>
/// Runs the demonstration screen: counts taps of Play (written to a state file in the data folder,
/// which the window smoke test reads), pauses and resumes the tune, and shows where the tune is.
/// </summary>
public sealed class DemoController : Component
{
    /// <summary>The file in the data folder that records the taps.</summary>
    public const string StateFileName = "demo-state.txt";

    public AudioPlayer? Music { get; set; }

    public Label? Status { get; set; }

    public ScrollView? List { get; set; }

    public int PlayTaps { get; private set; }

    public void OnPlay()
    {
        PlayTaps++;
        Log.Info($"Demo: Play tapped ({PlayTaps})");
        if (Engine.TryGetService<StorageFolders>(out var folders))
        {
            File.WriteAllText(Path.Combine(folders.DataFolder, StateFileName), $"play_taps={PlayTaps}\n");
        }
    }

    public void OnPause()
    {
        if (Music is null)
        {
            return;
        }

        if (Music.IsPlaying)
        {
            Music.Pause();
        }
        else
        {
            Music.Resume();
        }
    }

    public void OnNext()
    {
        if (List is not null)
        {
            List.ScrollBy(new System.Numerics.Vector2(0, 330));
        }
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.GetKeyDown(Key.Return))
        {
            OnPlay();
        }

        if (Status is not null && Music is not null)
        {
            var state = Music.IsPlaying ? "playing" : "paused";
            Status.Text = string.Create(CultureInfo.InvariantCulture, $"Tune {state} at <color=#FFD54A>{Music.Position:0.0} s</color>   ·   taps {PlayTaps}");
        }
    }
}
