namespace Pellora.Administrator;

/// <summary>Answer of a removal: the id of the topic or question removed.</summary>
public class RemoveStatusResponse : StatusResponse
{
    public int removedItemId;
}
