using System.Text.Json.Serialization;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>A quiz topic; songs are grouped into the new-songs (15) and old-songs (16) topics.</summary>
public class Topic
{
    public int id;

    public string name = "";

    /// <summary>File name of the topic picture under the built-in "images/avatar" folder.</summary>
    public string imageUrl = "";

    public int followersNumber;

    /// <summary>Lowest app version code that may show the topic.</summary>
    public int minimumVersion;

    /// <summary>As the server gives it; never interpreted.</summary>
    public string language = "";

    /// <summary>The topic picture once loaded.</summary>
    [JsonIgnore]
    public Sprite? Sprite { get; set; }
}
