namespace Pellora.Server;

/// <summary>A game another player asked for.</summary>
public class GameRequest
{
    public string _id = "";

    /// <summary>The requesting player.</summary>
    public string player_id = "";

    public int topic;

    /// <summary>Time of the last change, as the server counts it.</summary>
    public int last_update;
}
