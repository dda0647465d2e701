using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>
/// A player: the signed-in one, an opponent, a ranking row or the local single-play record. The
/// server form is read field by field under these names; the local form (<see cref="ExportAsJSON"/>)
/// keeps only what the device needs between runs.
/// </summary>
public class UserProfile : IJsonOnDeserialized
{
    public string id = "";

    public string username = "";

    public string displayname = "";

    public int[] topics = [];

    public int level;

    public int trophy;

    public int correctAnswers;

    public int coins;

    /// <summary>The social-network id; empty when the account has none.</summary>
    public string fbID = "";

    /// <summary>Best score so far.</summary>
    public int currentScore;

    /// <summary>Points of the game just played.</summary>
    public int newScore;

    /// <summary>A guest: "Guest" and a random number from 100 to 998 as both names, level 1.</summary>
    public UserProfile()
    {
        var guest = "Guest" + Random.Shared.Next(100, 999);
        username = guest;
        displayname = guest;
        level = 1;
    }

    /// <summary>
    /// The name shown for a player who has no display name: the server keeps login names to their owners,
    /// so such a record comes without any name, and is shown as a guest. The number follows from the
    /// player's id, so one player keeps one guest name on every list and on both sides of a battle.
    /// </summary>
    public static string GuestNameFor(string? playerId)
    {
        if (string.IsNullOrEmpty(playerId))
        {
            return "Guest" + Random.Shared.Next(1, 999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var hash = 2166136261u;
        foreach (var c in playerId)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return "Guest" + (hash % 998 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A server record read without a display name gets its guest name.</summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        if (string.IsNullOrEmpty(displayname))
        {
            displayname = GuestNameFor(id);
        }
    }

    /// <summary>Reads the local form; numbers may be stored as text or as numbers.</summary>
    public UserProfile(string json)
        : this()
    {
        fromJsonString(json);
    }

    /// <summary>The player's picture in memory; never part of any JSON.</summary>
    [JsonIgnore]
    public Sprite? avatar { get; set; }

    /// <summary>The level the app derives from the correct answers: one level per ten, starting at 1.</summary>
    public static int LevelFor(int correctAnswers) => (correctAnswers / 10) + 1;

    /// <summary>The local form: "id", "displayname", "fbID" as texts (null when absent), the two numbers as decimal texts.</summary>
    public string ExportAsJSON()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            WriteText(writer, "id", id);
            WriteText(writer, "displayname", displayname);
            WriteText(writer, "fbID", fbID);
            writer.WriteString("currentScore", currentScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteString("correctAnswers", correctAnswers.ToString(System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Fills the fields of the local form from <paramref name="json"/> and derives the level.</summary>
    public void fromJsonString(string json)
    {
        var document = LenientJson.Parse(json);
        if (document["id"].Exists)
        {
            id = document["id"].AsString();
        }

        if (document["displayname"].Exists)
        {
            displayname = document["displayname"].AsString();
        }

        if (document["fbID"].Exists)
        {
            fbID = document["fbID"].AsString();
        }

        currentScore = document["currentScore"].AsInt();
        correctAnswers = document["correctAnswers"].AsInt();
        level = LevelFor(correctAnswers);
    }

    private static void WriteText(Utf8JsonWriter writer, string key, string? value)
    {
        if (value is null)
        {
            writer.WriteNull(key);
        }
        else
        {
            writer.WriteString(key, value);
        }
    }
}
