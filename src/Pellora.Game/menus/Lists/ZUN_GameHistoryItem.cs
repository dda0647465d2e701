using System.Globalization;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Server;
using Pellora.MenuScene;

namespace Pellora;

/// <summary>
/// One finished battle: the local player always on the left, the opponent on the right, the topic,
/// the outcome from the local player's side with a crown beside the winner, and the scores.
/// </summary>
public class ZUN_GameHistoryItem : Component
{
    /// <summary>Legacy-font texts of the three outcomes.</summary>
    public const string WIN_TEXT = "Gñk)anQñH";
    public const string LOSE_TEXT = "Gñk)ancaj;";
    public const string DRAW_TEXT = "esµIKña";

    public static readonly Color WinColor = Color.FromBytes(45, 220, 255);
    public static readonly Color LoseColor = Color.FromBytes(225, 79, 119);
    public static readonly Color DrawColor = Color.FromBytes(0, 255, 202);

    /// <summary>The local player's panel.</summary>
    public UserPanelController? player1;

    /// <summary>The opponent's panel.</summary>
    public UserPanelController? player2;

    public TopicListItemMain? topic1;
    public TopicListItemMain? topic2;
    public Label? textWinOrLose;
    public Label? textMatchResultCounter;

    /// <summary>Beside the local player.</summary>
    public GameObject? imageCrown1;

    /// <summary>Beside the opponent.</summary>
    public GameObject? imageCrown2;

    /// <summary>The battle the row shows now; an opponent record that arrives for another one stays off this row.</summary>
    public GameHistory? History { get; private set; }

    /// <summary>The local side and the opponent's side of a battle: the local player is player 1 when the ids match, else player 2.</summary>
    public static (PlayerHistory Own, PlayerHistory Opponent) Sides(GameHistory history, string? localId)
    {
        ArgumentNullException.ThrowIfNull(history);
        var first = history.player1 ?? new PlayerHistory();
        var second = history.player2 ?? new PlayerHistory();
        return first.id == localId ? (first, second) : (second, first);
    }

    /// <summary>The loaded topic with the battle's topic id; the server's own topic record when none is loaded.</summary>
    public static Topic TopicOf(GameHistory history)
    {
        var id = history.topic?.id ?? 0;
        return LoadedTopics.ById(id) ?? history.topic ?? new Topic { id = id };
    }

    /// <summary>
    /// Fills everything but the opponent's panel. <paramref name="counterFromLocalSide"/> puts the
    /// local score first in the counter; otherwise the counter reads as stored (player 1 first).
    /// <paramref name="colour"/> tints the outcome text.
    /// </summary>
    public void Show(GameHistory history, UserProfile local, bool counterFromLocalSide = true, bool colour = true)
    {
        ArgumentNullException.ThrowIfNull(history);
        ArgumentNullException.ThrowIfNull(local);
        History = history;
        var topic = TopicOf(history);
        topic1?.Initialize(topic);
        topic2?.Initialize(topic);

        var (own, opponent) = Sides(history, local.id);
        if (player1 is not null)
        {
            var panel = PanelRecord(local, own.score);
            player1.initializeWithCustom(panel);
            player1.SetPic(local.avatar);
        }

        if (player2 is not null)
        {
            // The opponent's record comes later; until then the panel shows no stale name or picture.
            player2.SetName("");
            player2.SetPic(null);
            player2.SetScore(Number(opponent.score));
        }

        ShowOutcome(own.score, opponent.score, colour);
        var first = history.player1?.score ?? 0;
        var second = history.player2?.score ?? 0;
        SetCounter(counterFromLocalSide ? own.score : first, counterFromLocalSide ? opponent.score : second);
    }

    /// <summary>Fills the opponent's panel from the record the server sent, with the battle's score and the loaded picture.</summary>
    public void ShowOpponent(UserProfile opponent, int score)
    {
        ArgumentNullException.ThrowIfNull(opponent);
        if (player2 is null)
        {
            return;
        }

        opponent.newScore = score;
        player2.initializeWithCustom(opponent);
        player2.SetPic(opponent.avatar);
    }

    private void ShowOutcome(int own, int opponent, bool colour)
    {
        var (text, tint, crownOwn, crownOpponent) = own > opponent
            ? (WIN_TEXT, WinColor, true, false)
            : own < opponent ? (LOSE_TEXT, LoseColor, false, true) : (DRAW_TEXT, DrawColor, false, false);
        if (textWinOrLose is not null)
        {
            textWinOrLose.Text = text;
            if (colour)
            {
                textWinOrLose.Color = tint;
            }
        }

        imageCrown1?.SetActive(crownOwn);
        imageCrown2?.SetActive(crownOpponent);
    }

    private void SetCounter(int left, int right)
    {
        if (textMatchResultCounter is not null)
        {
            textMatchResultCounter.Text = Number(left) + ":" + Number(right);
        }
    }

    /// <summary>A copy for the panel, so the battle's score never changes the signed-in record.</summary>
    private static UserProfile PanelRecord(UserProfile local, int score) => new()
    {
        id = local.id,
        username = local.username,
        displayname = local.displayname,
        level = local.level,
        trophy = local.trophy,
        correctAnswers = local.correctAnswers,
        coins = local.coins,
        fbID = local.fbID,
        currentScore = local.currentScore,
        newScore = score,
        avatar = local.avatar,
    };

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
