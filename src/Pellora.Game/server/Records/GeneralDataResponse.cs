namespace Pellora.Server;

/// <summary>Answer of "get-general-data": all topics and the game settings.</summary>
public class GeneralDataResponse : Response
{
    public GeneralData data = new();
}
