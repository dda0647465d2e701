/*
 * Decides from the raw bytes of a connection whether the next request can be answered without
 * Kestrel's own parsing. The outer Parse waits for the blank line that ends a head, hands the head
 * to the inner Parse, and for a POST then waits for the declared body. The inner Parse matches the
 * request line against the resources, then walks the header lines; a failed check anywhere gives
 * NotOurs. Nothing is kept between calls, so after Incomplete the caller has to come back with the
 * earlier bytes still in the buffer.
 */
using System.Buffers;
using System.Text;

namespace Pellora.Backend.Hosting;

/// <summary>
/// Reads a request head strictly. Whatever is not plainly an HTTP/1.1 GET or HEAD of a hot target, or
/// a form POST of a quiz operation with its length given, with ordinary headers is "not ours": Kestrel
/// then parses it, so every malformed, conditional or unusual request still gets the answer (or the
/// refusal) the routed host gives.
/// </summary>
internal static class HotRequestParser
{
    /// <summary>Longer heads are left to Kestrel and its own limits.</summary>
    public const int MaxHeadBytes = 8 * 1024;

    /// <summary>A signed form is a few hundred bytes; longer bodies are left to Kestrel.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>
    /// A head with exactly 100 header lines passes; the 101st makes the request NotOurs.
    /// </summary>
    private const int MaxHeaderLines = 100;

    /// <summary>
    /// Use request and end only when the result is Ours: end is then the position just after the
    /// request. With Incomplete, end is the buffer's start, so nothing counts as consumed; with
    /// NotOurs it may already stand past the head while request is empty.
    /// </summary>
    public static HotRequestParsing Parse(
        in ReadOnlySequence<byte> buffer, IReadOnlyList<HotResource> resources, out HotRequest request, out SequencePosition end)
    {
        request = default;
        end = buffer.Start;
        var reader = new SequenceReader<byte>(buffer);
        if (!reader.TryReadTo(out ReadOnlySequence<byte> head, "\r\n\r\n"u8, advancePastDelimiter: true))
        {
            // Without the blank line, waiting makes sense only while the head can still fit and
            // the first bytes can still become a known method. "GE" waits, "PUT" is given up at
            // once, and so are 8192 bytes with no end of head.
            return buffer.Length < MaxHeadBytes && CouldBeOurs(buffer) ? HotRequestParsing.Incomplete : HotRequestParsing.NotOurs;
        }

        // A long head may arrive complete in one read, so the limit is checked here too. It also
        // bounds the stack copy below to 8 KiB.
        if (head.Length > MaxHeadBytes)
        {
            return HotRequestParsing.NotOurs;
        }

        end = reader.Position;
        HotRequestParsing parsing;
        int bodyLength;
        if (head.IsSingleSegment)
        {
            // The inner Parse needs one contiguous span. A head in a single segment is read in
            // place and a split one is copied to the stack; the request keeps strings made from
            // the span, never the span itself.
            parsing = Parse(head.FirstSpan, resources, out request, out bodyLength);
        }
        else
        {
            Span<byte> copy = stackalloc byte[(int)head.Length];
            head.CopyTo(copy);
            parsing = Parse(copy, resources, out request, out bodyLength);
        }

        if (parsing != HotRequestParsing.Ours || !request.IsPost)
        {
            return parsing;
        }

        // A form is answered once it has come whole; until then the head is read again with each piece.
        var rest = buffer.Slice(end);
        if (rest.Length < bodyLength)
        {
            // The head was fine but the body is short, so the half-filled request is withdrawn and
            // end goes back to the start; otherwise the caller could drop the head before the body
            // is there.
            request = default;
            end = buffer.Start;
            return HotRequestParsing.Incomplete;
        }

        // Bytes after the declared length stay outside end and belong to the next request. The
        // body is a slice of the caller's buffer, not a copy, so it must be used before that
        // memory is released.
        var body = rest.Slice(0, bodyLength);
        request = request with { Body = body };
        end = body.End;
        return HotRequestParsing.Ours;
    }

    /// <summary>
    /// Compares both ways because the buffer may be shorter or longer than a method: "PO" is a
    /// beginning of "POST ", while "GET /" begins with "GET ". Five bytes cover the longest method
    /// with its space, and an empty buffer counts as possible.
    /// </summary>
    private static bool CouldBeOurs(in ReadOnlySequence<byte> buffer)
    {
        Span<byte> start = stackalloc byte[5];
        var length = (int)Math.Min(buffer.Length, start.Length);
        buffer.Slice(0, length).CopyTo(start);
        var seen = start[..length];
        return "GET "u8.StartsWith(seen) || "HEAD "u8.StartsWith(seen) || "POST "u8.StartsWith(seen)
            || seen.StartsWith("GET "u8) || seen.StartsWith("HEAD "u8) || seen.StartsWith("POST "u8);
    }

    private static HotRequestParsing Parse(ReadOnlySpan<byte> head, IReadOnlyList<HotResource> resources, out HotRequest request, out int bodyLength)
    {
        request = default;
        bodyLength = 0;
        // The blank line was cut off with its preceding line break, so the last line has no "\r\n"
        // of its own. No line break at all means a request line without headers, which later fails
        // for want of a Host.
        var lineEnd = head.IndexOf("\r\n"u8);
        var line = lineEnd < 0 ? head : head[..lineEnd];
        ReadOnlySpan<byte> fields = lineEnd < 0 ? [] : head[(lineEnd + 2)..];

        bool isHead = false, isPost = false;
        if (line.StartsWith("GET "u8))
        {
            line = line[4..];
        }
        else if (line.StartsWith("HEAD "u8))
        {
            isHead = true;
            line = line[5..];
        }
        else if (line.StartsWith("POST "u8))
        {
            isPost = true;
            line = line[5..];
        }
        else
        {
            return HotRequestParsing.NotOurs;
        }

        // The first space ends the target and the rest must be exactly the version, so an empty
        // target, a second space or another HTTP version is NotOurs.
        var space = line.IndexOf((byte)' ');
        if (space <= 0 || !line[(space + 1)..].SequenceEqual("HTTP/1.1"u8))
        {
            return HotRequestParsing.NotOurs;
        }

        var target = line[..space];
        HotResource? resource = null;
        string? name = null;
        // The first match in list order wins. Targets are compared byte by byte, query included,
        // with no decoding or case folding, so a differently written form of the same address is
        // not matched.
        foreach (var candidate in resources)
        {
            if (!candidate.IsPrefix && target.SequenceEqual(candidate.Target))
            {
                resource = candidate;
                break;
            }

            if (candidate.IsPrefix && target.StartsWith(candidate.Target) && IsPlainName(target[candidate.Target.Length..]))
            {
                resource = candidate;
                name = Encoding.ASCII.GetString(target[candidate.Target.Length..]);
                break;
            }
        }

        // A quiz operation is a POST and only a POST: every other pairing gets the routed refusal.
        if (resource is null || isPost != resource is HotQuizResource)
        {
            return HotRequestParsing.NotOurs;
        }

        var hosts = 0;
        string? ifNoneMatch = null;
        string? date = null, order = null;
        // -1 means no Content-Length seen yet, which keeps a missing header apart from a declared
        // length of 0.
        var length = -1;
        var isForm = false;
        var lines = 0;
        while (fields.Length > 0)
        {
            lineEnd = fields.IndexOf("\r\n"u8);
            line = lineEnd < 0 ? fields : fields[..lineEnd];
            fields = lineEnd < 0 ? [] : fields[(lineEnd + 2)..];
            var colon = line.IndexOf((byte)':');
            // A line without a colon or with an empty name is refused by the colon test, since
            // IsToken accepts an empty span. IsToken refuses a space before the colon, and a
            // continuation line that starts with a space or tab.
            if (++lines > MaxHeaderLines || colon <= 0 || !IsToken(line[..colon]))
            {
                return HotRequestParsing.NotOurs;
            }

            var fieldName = line[..colon];
            var value = line[(colon + 1)..].Trim(" \t"u8);
            if (!IsFieldValue(value))
            {
                return HotRequestParsing.NotOurs;
            }

            if (Ascii.EqualsIgnoreCase(fieldName, "Host"u8))
            {
                if (++hosts > 1 || !IsHost(value))
                {
                    return HotRequestParsing.NotOurs;
                }
            }
            else if (isPost && Ascii.EqualsIgnoreCase(fieldName, "Content-Length"u8))
            {
                // The repeat test must come first, because TryLength overwrites length. The cast
                // holds because a POST got past the pairing check above only with a
                // HotQuizResource.
                if (length >= 0 || !TryLength(value, out length) || length > ((HotQuizResource)resource).MaxBodyBytes)
                {
                    return HotRequestParsing.NotOurs;
                }
            }
            else if (isPost && Ascii.EqualsIgnoreCase(fieldName, "Content-Type"u8))
            {
                if (isForm || !IsForm(value))
                {
                    return HotRequestParsing.NotOurs;
                }

                isForm = true;
            }
            else if (isPost && Ascii.EqualsIgnoreCase(fieldName, "date"u8))
            {
                // A header sent empty is stored as "" rather than null, so a second one is still
                // noticed as a repeat.
                if (date is not null)
                {
                    return HotRequestParsing.NotOurs;
                }

                date = Encoding.ASCII.GetString(value);
            }
            else if (isPost && Ascii.EqualsIgnoreCase(fieldName, "order"u8))
            {
                if (order is not null)
                {
                    return HotRequestParsing.NotOurs;
                }

                order = Encoding.ASCII.GetString(value);
            }
            else if (Ascii.EqualsIgnoreCase(fieldName, "If-None-Match"u8))
            {
                // The file handler compares tags its own (weak-aware) way; leave files to it.
                if (resource is HotFileResource)
                {
                    return HotRequestParsing.NotOurs;
                }

                var text = Encoding.ASCII.GetString(value);
                // Repeated headers become one list: "a" followed by "b" gives "a,b".
                ifNoneMatch = ifNoneMatch is null ? text : ifNoneMatch + "," + text;
            }
            else if (Ascii.EqualsIgnoreCase(fieldName, "Connection"u8))
            {
                // Just the single value keep-alive is accepted; "close" or a list of options
                // leaves the connection's handling to Kestrel.
                if (!Ascii.EqualsIgnoreCase(value, "keep-alive"u8))
                {
                    return HotRequestParsing.NotOurs;
                }
            }
            else if (ChangesTheAnswer(fieldName))
            {
                return HotRequestParsing.NotOurs;
            }
        }

        // Missing headers show only after the loop. A POST with Content-Length 0 passes, one
        // without the header does not.
        if (hosts != 1 || (isPost && (length < 0 || !isForm)))
        {
            return HotRequestParsing.NotOurs;
        }

        request = new HotRequest(resource, name, isHead, ifNoneMatch, date, order);
        bodyLength = Math.Max(0, length);
        return HotRequestParsing.Ours;
    }

    /// <summary>
    /// At most five digits are read, so the sum stays within 99999 and cannot overflow: "120" goes
    /// 1, 12, 120. Signs, spaces and an empty value fail. After a failure length may hold part of
    /// the number, so it must not be used.
    /// </summary>
    private static bool TryLength(ReadOnlySpan<byte> value, out int length)
    {
        length = 0;
        if (value.IsEmpty || value.Length > 5)
        {
            return false;
        }

        foreach (var b in value)
        {
            if (!char.IsAsciiDigit((char)b))
            {
                return false;
            }

            length = length * 10 + (b - '0');
        }

        return true;
    }

    /// <summary>The form type, alone or with parameters (a charset).</summary>
    private static bool IsForm(ReadOnlySpan<byte> value)
    {
        var type = "application/x-www-form-urlencoded"u8;
        // The byte after the type must be a separator, so a longer type that merely begins with
        // this one is refused. The length is tested first because slicing a shorter value would
        // throw.
        return value.Length >= type.Length && Ascii.EqualsIgnoreCase(value[..type.Length], type)
            && (value.Length == type.Length || value[type.Length] is (byte)';' or (byte)' ' or (byte)'\t');
    }

    /// <summary>Headers that make a GET conditional, partial, bodied or a protocol switch.</summary>
    private static bool ChangesTheAnswer(ReadOnlySpan<byte> name) =>
        Ascii.EqualsIgnoreCase(name, "Range"u8)
        || Ascii.EqualsIgnoreCase(name, "If-Range"u8)
        || Ascii.EqualsIgnoreCase(name, "If-Match"u8)
        || Ascii.EqualsIgnoreCase(name, "If-Modified-Since"u8)
        || Ascii.EqualsIgnoreCase(name, "If-Unmodified-Since"u8)
        || Ascii.EqualsIgnoreCase(name, "Content-Length"u8)
        || Ascii.EqualsIgnoreCase(name, "Transfer-Encoding"u8)
        || Ascii.EqualsIgnoreCase(name, "Expect"u8)
        || Ascii.EqualsIgnoreCase(name, "Upgrade"u8)
        || Ascii.EqualsIgnoreCase(name, "HTTP2-Settings"u8);

    /// <summary>
    /// One to 64 letters, digits, "_" or "-". A "/", "?" or "%" fails, so a name never carries a
    /// further path segment, a query or an escape.
    /// </summary>
    private static bool IsPlainName(ReadOnlySpan<byte> name)
    {
        if (name.Length is 0 or > 64)
        {
            return false;
        }

        foreach (var b in name)
        {
            if (!(char.IsAsciiLetterOrDigit((char)b) || b is (byte)'_' or (byte)'-'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The characters HTTP allows in a header name.
    /// </summary>
    private static bool IsToken(ReadOnlySpan<byte> name)
    {
        foreach (var b in name)
        {
            if (!(char.IsAsciiLetterOrDigit((char)b) || "!#$%&'*+-.^_`|~"u8.Contains(b)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Printable ASCII, space and tab; empty passes. With other bytes refused here, the ASCII
    /// decoding of values in Parse loses nothing.
    /// </summary>
    private static bool IsFieldValue(ReadOnlySpan<byte> value)
    {
        foreach (var b in value)
        {
            if (b is < 0x20 and not (byte)'\t' or > 0x7E)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A host name or bracketed IPv6 address with an optional port: nothing Kestrel would refuse.</summary>
    private static bool IsHost(ReadOnlySpan<byte> value)
    {
        if (value.IsEmpty)
        {
            return false;
        }

        ReadOnlySpan<byte> port;
        if (value[0] == (byte)'[')
        {
            var close = value.IndexOf((byte)']');
            // No closing bracket gives -1 and "[]" gives 1, so both fail; at least one character
            // must stand between the brackets.
            if (close < 2)
            {
                return false;
            }

            foreach (var b in value[1..close])
            {
                if (!(char.IsAsciiHexDigit((char)b) || b is (byte)':' or (byte)'.'))
                {
                    return false;
                }
            }

            port = value[(close + 1)..];
        }
        else
        {
            var colon = value.IndexOf((byte)':');
            var host = colon < 0 ? value : value[..colon];
            if (host.IsEmpty)
            {
                return false;
            }

            foreach (var b in host)
            {
                if (!(char.IsAsciiLetterOrDigit((char)b) || b is (byte)'-' or (byte)'.' or (byte)'_'))
                {
                    return false;
                }
            }

            // The colon stays in the port part here as in the bracketed case, so one check below
            // serves both.
            port = colon < 0 ? [] : value[colon..];
        }

        if (port.IsEmpty)
        {
            return true;
        }

        // A colon with one to five digits: ":8080" has length 5 and passes, a lone ":" fails, and
        // so does other text after a closing bracket.
        if (port[0] != (byte)':' || port.Length is < 2 or > 6)
        {
            return false;
        }

        foreach (var b in port[1..])
        {
            if (!char.IsAsciiDigit((char)b))
            {
                return false;
            }
        }

        return true;
    }
}
