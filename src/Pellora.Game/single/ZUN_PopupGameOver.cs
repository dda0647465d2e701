namespace Pellora.InGame;

/// <summary>The game-over popup: a popup with nothing of its own.</summary>
public class ZUN_PopupGameOver : Popup
{
}
