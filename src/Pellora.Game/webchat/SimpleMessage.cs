using System.Globalization;
using System.Text;

namespace Pellora.WebChat;

/// <summary>
/// One chat line: the server's ordering stamp, who sent it and what. A poll's line is "stamp,sender,message";
/// our server sends a comma, a line break or a '%' inside the sender or the message as "%2C", "%0D", "%0A"
/// or "%25", which <see cref="Parse"/> turns back, so such texts come back as they were typed.
/// </summary>
public class SimpleMessage : IComparable<SimpleMessage>
{
    /// <summary>The server's stamp; -1 when the line's first field is not a number.</summary>
    public long time;

    public string sender = "me";

    public string message = "";

    /// <summary>Messages order by sender name.</summary>
    public int CompareTo(SimpleMessage? other) => other is null ? 1 : string.CompareOrdinal(sender, other.sender);

    public override string ToString() => time.ToString(CultureInfo.InvariantCulture) + ":" + sender + ":" + message;

    /// <summary>
    /// One line of a poll's answer, or none when it does not have the three fields of a message. The message is
    /// the third field: text after a further ',' is not part of it.
    /// </summary>
    public static SimpleMessage? Parse(string line)
    {
        var fields = line.Split(',');
        if (fields.Length < 3)
        {
            return null;
        }

        return new SimpleMessage
        {
            time = long.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stamp) ? stamp : -1,
            sender = Unescape(fields[1]),
            message = Unescape(fields[2]),
        };
    }

    /// <summary>Turns "%2C", "%0D", "%0A" and "%25" back into what they stand for; anything else stays as it is.</summary>
    public static string Unescape(string text)
    {
        if (!text.Contains('%', StringComparison.Ordinal))
        {
            return text;
        }

        var plain = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var escaped = text[i] == '%' && i + 2 < text.Length ? text.Substring(i, 3) : null;
            var c = escaped switch
            {
                "%2C" => ',',
                "%0D" => '\r',
                "%0A" => '\n',
                "%25" => '%',
                _ => (char?)null,
            };
            if (c is { } value)
            {
                plain.Append(value);
                i += 2;
            }
            else
            {
                plain.Append(text[i]);
            }
        }

        return plain.ToString();
    }
}
