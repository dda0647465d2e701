using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Scenes.Kit;

namespace Pellora.InGame;

/// <summary>
/// The create panel's song-category choice: one button per category, the chosen one lit; its
/// <see cref="Value"/> is a <see cref="GameType"/> value. Buttons rather than a drop-down list, so
/// each label is drawn like every other language-keyed text (the Khmer ones are legacy-font text).
/// </summary>
public class GameTypeChoice : Component
{
    /// <summary>The category buttons, in <see cref="GameType"/> order.</summary>
    public Shape[] faces = [];

    private int value;

    /// <summary>The chosen category's index.</summary>
    public int Value
    {
        get => value;
        set
        {
            this.value = Math.Clamp(value, 0, Math.Max(0, faces.Length - 1));
            Paint();
        }
    }

    protected override void OnCreate() => Paint();

    private void Paint()
    {
        for (var i = 0; i < faces.Length; i++)
        {
            faces[i].Gradient = i == value ? Theme.GoldFill : Theme.GrapeFill;
        }
    }
}
