namespace Pellora;

/// <summary>
/// The topic list and game settings. Every object made, by hand or by the JSON reader, becomes the
/// class-wide <see cref="Instance"/>, so the data read last is the data in force.
/// </summary>
public class GeneralData
{
    public Topic[] topics = [];

    public GameSettings settings = new();

    public GeneralData()
    {
        Instance = this;
    }

    private static readonly EngineLocal<GeneralData?> Current = new();

    /// <summary>The general data created last (in the running engine), or none before any was read.</summary>
    public static GeneralData? Instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    /// <summary>The topics in force; empty, never none, before any general data exists.</summary>
    public static Topic[] Topics => Instance?.topics ?? [];

    public static GeneralData? Data => Instance;

    /// <summary>The first topic with this id, or none.</summary>
    public static Topic? getTopicById(int id)
    {
        foreach (var topic in Topics)
        {
            if (topic is not null && topic.id == id)
            {
                return topic;
            }
        }

        return null;
    }
}
