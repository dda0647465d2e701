namespace Pellora.Server;

/// <summary>Answer of "find-game"; <see cref="game"/> means something only once the status is "ready".</summary>
public class FindGameResponse : Response
{
    public const string STATUS_SEARCHING = "searching";

    public const string STATUS_READY = "ready";

    public string status = "";

    public GameInfo game = new();
}
