using Pellora.Engine;
using Pellora.Scenes.Kit;

namespace Pellora.InGame;

/// <summary>
/// The chat's emotions and phrases: ids, faces and language keys. Faces are path data in a 24 x 24
/// box: a disc turning one way with eyes and mouth turning the other, so they are cut out of it.
/// </summary>
public static class ChatEmotions
{
    private const string Face = "M 12 2 A 10 10 0 1 0 12.01 2 Z";
    private const string Eyes = " M 8.5 7.4 A 1.6 1.6 0 1 1 8.51 7.4 Z M 15.5 7.4 A 1.6 1.6 0 1 1 15.51 7.4 Z";

    /// <summary>The emotions of the dialog: id, face, colour.</summary>
    public static readonly IReadOnlyList<(int Id, string Path, Color Color)> Emotions =
    [
        (10, Face + Eyes + " M 17 13 A 5 5 0 0 1 7 13 L 8.8 13 A 3.2 3.2 0 0 0 15.2 13 Z", Theme.Gold),
        (11, Face + Eyes + " M 6.5 12.5 L 17.5 12.5 A 5.5 5.5 0 0 1 6.5 12.5 Z", Theme.Gold),
        (12, Face + Eyes + " M 7 17.5 A 5 5 0 0 1 17 17.5 L 15.2 17.5 A 3.2 3.2 0 0 0 8.8 17.5 Z", Color.Parse("#7FB8FF")),
        (13, Face + Eyes + " M 12 12.6 A 2.6 2.6 0 1 1 12.01 12.6 Z", Theme.Gold),
        (14, Face + " M 6 6.5 L 10.5 8.5 L 10 9.6 L 5.5 7.6 Z M 18 6.5 L 18.5 7.6 L 14 9.6 L 13.5 8.5 Z"
            + " M 8.5 10.4 A 1.4 1.4 0 1 1 8.51 10.4 Z M 15.5 10.4 A 1.4 1.4 0 1 1 15.51 10.4 Z M 8 15 L 16 15 L 16 16.6 L 8 16.6 Z", Theme.Rose),
        (15, "M 12 21 L 3.6 12.6 A 4.8 4.8 0 0 1 12 6.2 A 4.8 4.8 0 0 1 20.4 12.6 Z", Theme.Rose),
        (16, Icons.Star, Theme.Gold),
        (17, Icons.Crown, Theme.Gold),
    ];

    /// <summary>The phrases of the dialog by id; 105 and 106 are also the computer opponent's greeting and goodbye.</summary>
    public static readonly IReadOnlyList<int> Phrases = [1, 2, 3, 4, 5, 6, 100, 101, 102, 103, 104, 105, 106];

    /// <summary>The language key of a phrase.</summary>
    public static string Key(int id) => "CHAT_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
