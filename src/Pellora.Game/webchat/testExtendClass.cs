using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.WebChat;

/// <summary>The overlay chat's demonstration: joins room "default" under a name drawn from ten and draws the box every frame.</summary>
public class testExtendClass : Component
{
    public const string ROOM = "default";

    /// <summary>The names a demonstration client takes one of.</summary>
    public static readonly string[] Names = ["Sokha", "Dara", "Vanna", "Bopha", "Kosal", "Sreymom", "Rithy", "Chenda", "Piseth", "Malis"];

    /// <summary>Tells the player who they are in the room.</summary>
    public Label? identity;

    public SimpleChat? chat;

    protected override void OnStart()
    {
        var name = Names[Random.Shared.Next(Names.Length)];
        chat = new SimpleChat(ROOM, this, name);
        if (identity is not null)
        {
            identity.Text = "Room \"" + ROOM + "\" · you are " + name;
        }
    }

    protected override void OnUpdate() => chat?.draw();
}
