namespace Pellora.Server;

/// <summary>Answer of "get-place-in-topic"; the place is shown as the server words it.</summary>
public class GetPlaceInTopicResponse : Response
{
    public string place = "";

    public int topicID;
}
