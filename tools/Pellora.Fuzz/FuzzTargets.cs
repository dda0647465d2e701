/*
 * Lists the parsers to fuzz and defines how each one is fed. Every entry of All joins a size
 * limit, a runner, seeds and mutation tokens under one name. A runner turns the raw bytes into the
 * parser's input, swallows the refusals it expects, and throws FuzzInvariantException when an
 * accepted answer contradicts itself, mostly by writing it out and reading it back. Several
 * runners split one input into parts, by a leading mode byte, a line break or a NUL, and their
 * seeds must follow the same layout.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;
using Pellora.Backend.Quiz;
using Pellora.Backend.RealtimeDb;
using Pellora.Backend.WebChat;
using Pellora.Engine;
using Pellora.Engine.Text;
using Pellora.InGame;

namespace Pellora.Fuzz;

/// <summary>The parsers that read what comes from outside: files, downloads, peers and requests.</summary>
public static class FuzzTargets
{
    /// <summary>
    /// Invalid bytes become replacement characters instead of an exception, so any mutated input
    /// still reaches the parser as text.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>
    /// One checker on the real clock, shared by all signed-form runs.
    /// </summary>
    private static readonly RequestSignature Signatures = new(TimeProvider.System, new QuizSettings());

    /// <summary>
    /// The name also becomes the folder name for the target's corpus and crashes. Seeds are passed
    /// as methods, so they are built only when the loop asks for them.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new("limon", 4096, Limon, LimonSeeds, Tokens("\u1780", "\u17D2", "\u17B6", "\u17C1", "\u17C4", "\u17BE", "\u17D2\u179A", "\u200B", " ", "k", "\u00E2", "\u00BA")),
        new("lenient-json", 8192, Lenient, LenientSeeds, Tokens("{", "}", "[", "]", "\"", ":", ",", "true", "false", "null", "\"1\"", "1e400", "-0", "//", "/*", "*/", "\\u0000")),
        new("stored-list", 8192, StoredList, StoredListSeeds, Tokens("{\"", "\":", "[{", "}]", "\"id\":", "\"version\":", "null", "1.5", "\"x\"")),
        new("signed-form", 4096, SignedFormTarget, SignedFormSeeds, Tokens("&", "=", "%", "%2", "+", "hash", "uid", "coins", "\n", ",", "\u00A0", "%C3%A9", "2026-12-26T01:00:00Z", "+05:30")),
        new("battle-messages", 512, Battle, BattleSeeds, Tokens("*", "-", "+", ".", "e", "E", "NaN", "Infinity", "2147483647", "-2147483648", "1e39")),
        new("realtime-tree", 4096, Realtime, RealtimeSeeds, Tokens("/", "..", ".", "#", "$", "[", "]", "{\"", "\":", "[", "]", "null", "\u0001", "\0")),
        new("chat-line", 1024, ChatLine, ChatSeeds, Tokens(",", "\r", "\n", "%", "%2C", "%25", "%0D", "%0A", "\r\n", "\0")),
        new("png", 65536, Png, PngSeeds, Tokens("IHDR", "IDAT", "IEND", "PLTE", "tRNS", "\0\0\0\0", "\xFF\xFF\xFF\xFF")),
        new("wav", 16384, Audio, WavSeeds, Tokens("RIFF", "WAVE", "fmt ", "data", "LIST", "\x01\0", "\x03\0", "\xFE\xFF", "\x10\0", "\x18\0", "\x20\0")),
        new("ogg", 65536, Ogg, OggSeeds, Tokens("OggS", "\x01vorbis", "\x03vorbis", "\x05vorbis", "\0\0\0\0")),
    ];

    /// <summary>
    /// Converts the text both ways and feeds each result to the opposite converter. The results are
    /// not compared; the target looks only for exceptions.
    /// </summary>
    private static void Limon(byte[] input)
    {
        var text = Utf8.GetString(input);
        var unicode = LimonConverter.ToUnicode(text);
        var legacy = LimonConverter.FromUnicode(text);
        LimonConverter.FromUnicode(unicode);
        LimonConverter.ToUnicode(legacy);
    }

    private static void Lenient(byte[] input)
    {
        // A refusal is a normal end; only accepted documents are walked.
        if (LenientJson.TryParse(Utf8.GetString(input), out var json))
        {
            Walk(json, 0);
        }
    }

    /// <summary>
    /// Calls each accessor on each visited node whatever its kind, so reading an object as a number
    /// or a string as a list must not throw.
    /// </summary>
    private static void Walk(LenientJson json, int depth)
    {
        _ = json.AsString();
        _ = json.AsInt();
        _ = json.AsLong();
        _ = json.AsDouble();
        _ = json.AsFloat();
        _ = json.AsBool();
        _ = json.ToString();
        // Bounds the recursion: a node at depth 33 is still read, but its children are not.
        if (depth > 32)
        {
            return;
        }

        foreach (var key in json.Keys)
        {
            Walk(json[key], depth + 1);
        }

        var count = json.Count;
        // Visits at most 64 elements, which keeps long arrays from slowing the run.
        for (var i = 0; i < count && i < 64; i++)
        {
            Walk(json[i], depth + 1);
        }
    }

    private static void StoredList(byte[] input)
    {
        // Half the inputs are whole files, half are the text inside a well-formed file.
        var wrapped = input.Length > 0 && (input[0] & 1) == 1;
        // The first byte serves only as a flag when wrapping, so [1, '[', ']'] stores "[]".
        // Otherwise the flag byte is part of the record itself. Empty input goes in as an empty
        // record.
        var record = wrapped ? ByteArrayRecord.Wrap(input.AsSpan(1)) : input;
        var payload = ByteArrayRecord.Unwrap(record);
        // Only a record made here must unwrap to the same bytes; for raw input, null is an
        // accepted refusal.
        if (wrapped && (payload is null || !payload.AsSpan().SequenceEqual(input.AsSpan(1))))
        {
            throw new FuzzInvariantException("a wrapped payload does not come back unchanged");
        }

        if (payload is not null)
        {
            var text = Utf8.GetString(payload);
            // The same text is read as three different types. The results are dropped, since only
            // an escaping exception matters here.
            GameJson.Read<ZUN_AssetVersionResponse>(text);
            GameJson.Read<QuestionsData>(text);
            GameJson.Read<GeneralData>(text);
        }
    }

    private static void SignedFormTarget(byte[] input)
    {
        // Mode byte: bit 0 derives the "order" header from the body, bit 1 signs the form correctly,
        // bit 2 takes the date from the input instead of the clock.
        var mode = input.Length > 0 ? input[0] : 0;
        // After the mode byte come the body, the order header and the date, one per line; the
        // third part keeps any further line breaks. Math.Min keeps the slice valid for empty
        // input.
        var parts = Utf8.GetString(input.AsSpan(Math.Min(1, input.Length))).Split('\n', 3);
        var body = parts[0];
        var order = parts.Length > 1 ? parts[1] : null;
        // With bit 2 set but no third part, the clock is used after all.
        var dateText = (mode & 4) != 0 && parts.Length > 2 ? parts[2] : DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        // Both dates go through the parser for exceptions alone, even when the mode byte leaves
        // the third part unused.
        RequestSignature.TryParseDate(dateText, out _);
        if (parts.Length > 2)
        {
            RequestSignature.TryParseDate(parts[2], out _);
        }

        // Deriving the order or the signature needs the parsed fields. If the body cannot be read
        // as a form, it goes to the check as it stands.
        if ((mode & 3) != 0 && TryReadForm(body, out var fields))
        {
            if ((mode & 1) != 0)
            {
                // Set before the hash is appended, so the signature field is not listed.
                // "uid=7&coins=20" gives "uid,coins".
                order = string.Join(',', fields.Select(f => f.Key));
            }

            if ((mode & 2) != 0)
            {
                // The signed text is the date followed by the decoded values in body order with
                // nothing between them: for "uid=7&coins=20" it is the date and then "720".
                var signed = Encoding.UTF8.GetBytes(dateText + string.Concat(fields.Select(f => f.Value)));
                body += "&hash=" + Convert.ToHexStringLower(SHA256.HashData(signed));
            }
        }

        var (form, refusal) = Signatures.Check(Encoding.UTF8.GetBytes(body), dateText, order);
        // Exactly one of the two must be present: a form means accepted, a refusal means rejected.
        if ((form is null) == (refusal is null))
        {
            throw new FuzzInvariantException("a form check gave both or neither of a form and a refusal");
        }

        if (form is not null)
        {
            if (form.Fields.Any(f => f.Key == RequestSignature.HashField))
            {
                throw new FuzzInvariantException("an accepted form still holds its signature field");
            }

            foreach (var field in form.Fields)
            {
                // Looks up each key the form reports, repeated ones included. As with HasKeys
                // below, only an exception would count.
                _ = form[field.Key];
            }

            form.HasKeys([.. form.Fields.Select(f => f.Key)]);
        }
    }

    /// <summary>
    /// Reads a body with the framework's form reader. More than 64 pairs, or other invalid data,
    /// gives false, and the list may then hold the pairs read so far.
    /// </summary>
    private static bool TryReadForm(string body, out List<KeyValuePair<string, string>> fields)
    {
        fields = [];
        try
        {
            using var reader = new FormReader(body) { ValueCountLimit = 64 };
            while (reader.ReadNextPair() is { } pair)
            {
                fields.Add(pair);
            }

            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private static void Battle(byte[] input)
    {
        var text = Utf8.GetString(input);
        if (BattleMessages.TryParseMove(text, out var answer, out var seconds))
        {
            // Writes the parsed move and reads it again; it must be accepted with the same answer.
            // The seconds are not compared.
            if (!BattleMessages.TryParseMove(BattleMessages.Move(answer, seconds), out var again, out _) || again != answer)
            {
                throw new FuzzInvariantException($"the move ({answer}, {seconds}) does not read back after writing");
            }

            // Scores against a zero time and against an equal time, the two edge cases of a
            // comparison.
            BattleMessages.Score(seconds, 0f);
            BattleMessages.Score(seconds, seconds);
        }

        // Gets the same text whether or not it was a move, so one corpus serves both parsers.
        BattleMessages.TryParseQuestionList(text, out _);
    }

    private static void Realtime(byte[] input)
    {
        var text = Utf8.GetString(input);
        // The first NUL separates the path from the JSON. Without one, the whole input is a path
        // and the JSON half is skipped.
        var cut = text.IndexOf('\0', StringComparison.Ordinal);
        var pathText = cut < 0 ? text : text[..cut];
        // Null means the path was refused, which is fine and does not stop the JSON half from
        // running.
        if (RealtimePath.TryParse(pathText, out _) is { } path)
        {
            // The path's own text must parse again to the same segments; otherwise one place could
            // be reached under two meanings.
            var again = RealtimePath.TryParse(path.Text, out var error)
                ?? throw new FuzzInvariantException($"the canonical path \"{path.Text}\" is refused: {error}");
            if (!again.Segments.SequenceEqual(path.Segments))
            {
                throw new FuzzInvariantException($"the canonical path \"{path.Text}\" reads as other segments");
            }
        }

        if (cut < 0)
        {
            return;
        }

        JsonDocument document;
        try
        {
            // Malformed JSON is turned away by the platform's parser, so it is no fault of the
            // tree.
            document = JsonDocument.Parse(text[(cut + 1)..]);
        }
        catch (JsonException)
        {
            return;
        }

        using (document)
        {
            if (TreeNode.FromJson(document.RootElement, out _) is not { } node)
            {
                return;
            }

            // Compares the node's written form with the form written after rereading, not with the
            // input, so formatting may change once but must then be stable.
            var json = node.ToJson();
            using var written = JsonDocument.Parse(json);
            var reread = TreeNode.FromJson(written.RootElement, out var error)
                ?? throw new FuzzInvariantException($"a stored value does not read back: {error}");
            if (reread.ToJson() != json)
            {
                throw new FuzzInvariantException("a stored value changes when read back");
            }

            // Count runs through the whole sequence, so leaves produced on demand are really
            // visited.
            _ = node.Leaves("a/b").Count();
            _ = node.Size();
        }
    }

    private static void ChatLine(byte[] input)
    {
        var text = Utf8.GetString(input);
        var cut = text.IndexOf('\0', StringComparison.Ordinal);
        var sender = cut < 0 ? text : text[..cut];
        // Without a NUL the whole input is the sender and the message is empty.
        var message = cut < 0 ? "" : text[(cut + 1)..];
        var answer = new StringBuilder();
        ChatLineFormat.AppendLine(answer, 1234, sender, message);
        var line = answer.ToString();
        // The line must end with the separator, taken here as two characters, and hold no other
        // line break.
        if (!line.EndsWith(ChatLineFormat.Separator, StringComparison.Ordinal) || line.AsSpan(0, line.Length - 2).IndexOfAny('\r', '\n') >= 0)
        {
            throw new FuzzInvariantException("a chat line breaks over more than one line");
        }

        // Splitting gives exactly three fields only if commas in the sender and message were
        // escaped. For "Sok" and "hello, world" the line must read "1234,Sok,hello%2C world".
        var fields = line[..^2].Split(',');
        if (fields.Length != 3 || fields[0] != "1234" || Unescape(fields[1]) != sender || Unescape(fields[2]) != message)
        {
            throw new FuzzInvariantException("a chat line does not read back as its stamp, sender and message");
        }
    }

    /// <summary>
    /// The percent sign must come last. A literal "%2C" is written as "%252C"; undoing "%25" first
    /// would turn it into "%2C" and then into a comma.
    /// </summary>
    private static string Unescape(string text) =>
        text.Replace("%2C", ",", StringComparison.Ordinal).Replace("%0D", "\r", StringComparison.Ordinal)
            .Replace("%0A", "\n", StringComparison.Ordinal).Replace("%25", "%", StringComparison.Ordinal);

    private static void Png(byte[] input)
    {
        PixelImage image;
        try
        {
            image = PngDecoder.Decode(input);
        }
        catch (InvalidDataException)
        {
            return;
        }

        // Four bytes per pixel: a 3 by 2 image must have 24.
        if (image.Rgba.Length != image.Width * image.Height * 4)
        {
            throw new FuzzInvariantException($"a {image.Width}x{image.Height} image has {image.Rgba.Length} bytes of pixels");
        }

        // Stands outside the try block, so a refusal of the encoder's own output counts as a
        // fault.
        var again = PngDecoder.Decode(PngEncoder.Encode(image, System.IO.Compression.CompressionLevel.Fastest));
        if (again.Width != image.Width || again.Height != image.Height || !again.Rgba.AsSpan().SequenceEqual(image.Rgba))
        {
            throw new FuzzInvariantException("a decoded image changes when written and read again");
        }
    }

    /// <summary>
    /// Serves both the WAV and the Ogg target. InvalidDataException is the expected refusal; any
    /// other exception is a fault.
    /// </summary>
    private static void Audio(byte[] input)
    {
        AudioClip clip;
        try
        {
            clip = AudioClip.Decode("fuzz", input);
        }
        catch (InvalidDataException)
        {
            return;
        }

        foreach (var sample in clip.Samples)
        {
            // Written as a negated range so that NaN is caught too, since each comparison with NaN
            // is false.
            if (!(sample >= -1f && sample <= 1f))
            {
                throw new FuzzInvariantException($"a decoded sample is {sample}, outside -1..1");
            }
        }
    }

    // Mutations nearly always break a page checksum, which the decoder refuses up front; mending the
    // checksums lets the fuzzing reach the Vorbis decoding behind the check.
    private static void Ogg(byte[] input)
    {
        var position = 0;
        // An Ogg page has a 27-byte header whose last byte gives the number of segment lengths
        // that follow. Header and table must lie inside the input before they are read.
        while (position + 27 <= input.Length && position + 27 + input[position + 26] <= input.Length)
        {
            // The page length is header, table and the sum of the table: lengths 255 and 10 give
            // 27 + 2 + 265 = 294 bytes.
            var length = 27 + input[position + 26];
            for (var i = 0; i < input[position + 26]; i++)
            {
                length += input[position + 27 + i];
            }

            if (position + length > input.Length)
            {
                // The last page is cut short, so its checksum is left alone and the decoder gets
                // it as it is.
                break;
            }

            // Writes into the input array itself, at bytes 22 to 25 of the page. The loop saves
            // the same array afterwards, so corpus and crash files hold the mended checksums.
            BinaryPrimitives.WriteUInt32LittleEndian(input.AsSpan(position + 22), OggPages.Checksum(input.AsSpan(position, length)));
            position += length;
        }

        Audio(input);
    }

    /// <summary>
    /// Mixes Latin letters, Khmer code points and an empty text, because the target converts in
    /// both directions.
    /// </summary>
    private static IEnumerable<byte[]> LimonSeeds() =>
        Texts("kmBuCa", "Kmr", "\u1780\u1798\u17D2\u1796\u17BB\u1787\u17B6", "\u179F\u17BD\u179F\u17D2\u178F\u17B8", "\u1781\u17D2\u1798\u17C2\u179A", "abc 123", "");

    /// <summary>
    /// Includes a trailing comma and a comment, which strict JSON refuses, and a number beyond the
    /// range of a 64-bit signed integer.
    /// </summary>
    private static IEnumerable<byte[]> LenientSeeds() =>
        Texts("{\"a\":1,\"b\":\"2\",\"c\":[true,\"true\",null],\"d\":{\"e\":1.5e3}}", "[1,2,3,]", "// note\n{\"x\":\"false\"}", "\"text\"", "12345678901234567890", "{}");

    private static IEnumerable<byte[]> StoredListSeeds()
    {
        foreach (var text in new[]
        {
            "{\"data\":[{\"id\":1,\"name\":\"songs\",\"version\":3}]}",
            "{\"questions\":[{\"id\":7,\"title\":\"q\",\"answers\":[{\"id\":1,\"correct\":true}]}]}",
            "[]",
        })
        {
            // The leading 1 is odd, so StoredList wraps the text itself. The next line supplies
            // the same text as a finished record.
            yield return [1, .. Encoding.UTF8.GetBytes(text)];
            yield return ByteArrayRecord.Wrap(Encoding.UTF8.GetBytes(text));
        }
    }

    private static IEnumerable<byte[]> SignedFormSeeds()
    {
        // The first byte is the mode: 3 derives the order and signs, 0 leaves the input as
        // written, and 7 also takes the date from the third line.
        yield return [3, .. "uid=7&coins=20"u8];
        yield return [3, .. "uid=7&name=J%C3%A9r%C3%B4me+K&coins=-5"u8];
        yield return [0, .. "uid=7&coins=20&hash=00\nuid,coins"u8];
        yield return [7, .. "a=1&b=2\n\n2026-12-26T01:02:03.5+05:30"u8];
    }

    /// <summary>
    /// Moves are written as answer*seconds; the last one carries the largest finite float.
    /// </summary>
    private static IEnumerable<byte[]> BattleSeeds() => Texts("12*7.25", "-3*0", "4*1E+07", "1*2*3*4*5", "0", "17*3.4028235E+38");

    /// <summary>
    /// Each seed is a path, a NUL and a JSON value, from a bare string to nested objects.
    /// </summary>
    private static IEnumerable<byte[]> RealtimeSeeds() =>
        Texts("Chat/b7-and-a3/a3\0{\"m\":\"hi\",\"t\":12}", "/rooms/r1\0[1,{\"x\":null},\"s\"]", "a\0\"leaf\"", "a/b/c\0{\"k\":{\"k\":{\"k\":1}}}");

    /// <summary>
    /// Senders and messages with commas, line breaks, percent signs and ready-made escapes, the
    /// characters that the round trip could lose.
    /// </summary>
    private static IEnumerable<byte[]> ChatSeeds() => Texts("Sok\0hello, world", "a%b\0line\r\nbreak", "\0", "%2C\0%25");

    private static IEnumerable<byte[]> PngSeeds()
    {
        var image = new PixelImage(3, 2);
        for (var i = 0; i < image.Rgba.Length; i++)
        {
            // The cast wraps at 256, so byte 7 becomes 259 - 256 = 3 and the pixels differ from
            // one another.
            image.Rgba[i] = (byte)(i * 37);
        }

        yield return PngEncoder.Encode(image, System.IO.Compression.CompressionLevel.Fastest);
        // Uses no compression, so the decoder also starts from stored data blocks.
        yield return PngEncoder.Encode(new PixelImage(1, 1), System.IO.Compression.CompressionLevel.NoCompression);
    }

    private static IEnumerable<byte[]> WavSeeds()
    {
        // Little-endian samples 0, 32767, -32768 and 16, so both ends of the 16-bit range are
        // covered. The 24-bit seed below likewise holds its lowest and highest value.
        yield return Wav(1, 1, 8000, 16, [0, 0, 0xFF, 0x7F, 0x00, 0x80, 0x10, 0x00]);
        yield return Wav(1, 2, 8000, 8, [0, 128, 255, 64]);
        yield return Wav(1, 1, 22050, 24, [0, 0, 0x80, 0xFF, 0xFF, 0x7F]);
        // Format 3 is IEEE float, here with the samples 0.5 and -1.
        yield return Wav(3, 1, 44100, 32, [.. BitConverter.GetBytes(0.5f), .. BitConverter.GetBytes(-1f)]);
    }

    /// <summary>
    /// No seed is built in code, so the target starts from its corpus files or, without any, from
    /// the empty input the loop adds.
    /// </summary>
    private static IEnumerable<byte[]> OggSeeds() => [];

    /// <summary>
    /// Builds a WAV file with the plain 44-byte header: the RIFF header, a 16-byte format chunk and
    /// one data chunk.
    /// </summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data)
    {
        var file = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(file);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 + the data length.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(20), format);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), rate);
        // Bytes per second: 8000 Hz with two 8-bit channels gives 16000. The next field is the
        // size of one frame, 2 bytes in that case.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(32), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(34), bits);
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), data.Length);
        data.CopyTo(file.AsSpan(44));
        return file;
    }

    private static IEnumerable<byte[]> Texts(params string[] texts) => texts.Select(Encoding.UTF8.GetBytes);

    // Latin-1 escapes above stand for raw bytes; everything else is UTF-8.
    private static byte[][] Tokens(params string[] tokens) =>
        [.. tokens.Select(t => t.All(c => c <= 0xFF) ? t.Select(c => (byte)c).ToArray() : Encoding.UTF8.GetBytes(t))];
}
