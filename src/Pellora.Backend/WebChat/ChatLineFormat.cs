using System.Text;

namespace Pellora.Backend.WebChat;

/// <summary>
/// The poll's answer: one line per message, "stamp,sender,message", lines separated by "\r\n". A comma, a line
/// break or a '%' inside a sender or a message travels as "%2C", "%0D", "%0A" or "%25", so a line always has
/// exactly three fields and a text can never start a line of its own; the game's reader turns them back.
/// </summary>
public static class ChatLineFormat
{
    public const string Separator = "\r\n";

    public static string Escape(string text)
    {
        if (text.AsSpan().IndexOfAny("%,\r\n") < 0)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            escaped.Append(c switch
            {
                '%' => "%25",
                ',' => "%2C",
                '\r' => "%0D",
                '\n' => "%0A",
                _ => c.ToString(),
            });
        }

        return escaped.ToString();
    }

    public static void AppendLine(StringBuilder answer, long stamp, string sender, string message) =>
        answer.Append(stamp).Append(',').Append(Escape(sender)).Append(',').Append(Escape(message)).Append(Separator);
}
