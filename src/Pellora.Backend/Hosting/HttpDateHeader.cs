/*
 * Gives the clock's UTC time as HTTP date text, reusing the last text until the Unix second
 * changes.
 */
namespace Pellora.Backend.Hosting;

/// <summary>The Date header's value, formatted once per second rather than once per answer.</summary>
internal sealed class HttpDateHeader(TimeProvider clock)
{
    private Stamp current = new(long.MinValue, "");

    public string Value
    {
        get
        {
            var now = clock.GetUtcNow();
            var second = now.ToUnixTimeSeconds();
            // Second and text sit in one immutable record read once, so racing threads may format
            // the same second twice but never pair a second with another's text.
            var stamp = current;
            if (stamp.Second != second)
            {
                stamp = new Stamp(second, now.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
                current = stamp;
            }

            return stamp.Text;
        }
    }

    private sealed record Stamp(long Second, string Text);
}
