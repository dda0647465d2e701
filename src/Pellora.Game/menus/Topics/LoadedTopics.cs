namespace Pellora;

/// <summary>
/// The topics this run has loaded: the data manager's when the loading scene ran, else the general
/// data read last (the account screen, the request alert or the menu read it on their own for a
/// player who signed in straight from the hub).
/// </summary>
public static class LoadedTopics
{
    public static Topic[] All => DataManager.Data?.topics is { Length: > 0 } loaded ? loaded : GeneralData.Topics;

    /// <summary>The first loaded topic with this id, or none.</summary>
    public static Topic? ById(int id) => All.FirstOrDefault(t => t is not null && t.id == id);
}
