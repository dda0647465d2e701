/*
 * Turns one input into a changed copy through a few randomly chosen edits. Mutate copies the input
 * into a growable list, lets MutateOnce edit that list in place for several rounds, then trims it
 * to the length limit. Each round sees the result of the one before, so edits pile up and the list
 * may become empty midway. Every choice draws from the one Random passed in, so adding, removing
 * or reordering draws changes what a given seed produces.
 */
namespace Pellora.Fuzz;

/// <summary>
/// Byte-level mutations in the manner of the common coverage-guided fuzzers: bit and byte flips,
/// boundary values, block copies, inserts and deletes, dictionary tokens, and splices of two corpus
/// entries. Several are stacked per input.
/// </summary>
public sealed class Mutator(Random random, IReadOnlyList<byte[]> dictionary, int maxLength)
{
    /// <summary>
    /// Held as long so that int.MinValue and uint.MaxValue fit side by side. WriteInteresting
    /// stores only the low bytes, so 1000 written at width 1 becomes 0xE8.
    /// </summary>
    private static readonly long[] Interesting = [0, 1, -1, 2, 7, 8, 16, 32, 64, 100, 127, 128, 255, 256, 1000, 1024, 4096, 32767, 32768, 65535, 65536, int.MaxValue, int.MinValue, uint.MaxValue];

    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus)
    {
        var data = new List<byte>(input);
        // Gives 1, 2, 4 or 8 rounds, since Next(4) returns 0 to 3.
        var rounds = 1 << random.Next(4);
        for (var i = 0; i < rounds; i++)
        {
            MutateOnce(data, corpus);
        }

        // The limit is applied only here, so the list can exceed it between rounds, and whatever
        // lies past maxLength is lost from the tail.
        if (data.Count > maxLength)
        {
            data.RemoveRange(maxLength, data.Count - maxLength);
        }

        return [.. data];
    }

    private void MutateOnce(List<byte> data, IReadOnlyList<byte[]> corpus)
    {
        // An empty list can only take cases 0 and 1, which insert; the rest index an existing
        // byte. The bound is exclusive, so 12 yields 0 to 11 and the default branch handles 11. A
        // new case needs this number raised.
        switch (random.Next(data.Count == 0 ? 2 : 12))
        {
            case 0:
                data.InsertRange(random.Next(data.Count + 1), RandomBytes(1 + random.Next(8)));
                break;
            case 1:
                if (dictionary.Count > 0)
                {
                    data.InsertRange(random.Next(data.Count + 1), dictionary[random.Next(dictionary.Count)]);
                }

                break;
            case 2:
                data[random.Next(data.Count)] ^= (byte)(1 << random.Next(8));
                break;
            case 3:
                data[random.Next(data.Count)] = (byte)random.Next(256);
                break;
            case 4:
                {
                    var at = random.Next(data.Count);
                    // Removes 1 to 16 bytes, clipped at the end of the list, and may leave it
                    // empty.
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(16)));
                    break;
                }

            case 5:
                {
                    var at = random.Next(data.Count);
                    // The cast wraps in C#'s default unchecked context: 250 plus 10 gives 4.
                    data[at] = (byte)(data[at] + random.Next(-16, 17));
                    break;
                }

            case 6:
                WriteInteresting(data);
                break;
            case 7:
                {
                    // Repeat a block: the classic way to reach length and count limits.
                    var from = random.Next(data.Count);
                    var length = Math.Min(data.Count - from, 1 + random.Next(32));
                    var block = data.GetRange(from, length);
                    var times = 1 + random.Next(8);
                    var at = random.Next(data.Count + 1);
                    for (var t = 0; t < times; t++)
                    {
                        // GetRange made a separate copy, so inserting does not disturb the block.
                        // Up to 32 bytes repeated 8 times adds at most 256 bytes.
                        data.InsertRange(at, block);
                    }

                    break;
                }

            case 8:
                {
                    var from = random.Next(data.Count);
                    var to = random.Next(data.Count);
                    // Clipped by both offsets so neither read nor write passes the end: with 10
                    // bytes, from 7 and to 2, at most 3 are copied. The length of the data stays
                    // the same.
                    var length = Math.Min(Math.Min(data.Count - from, data.Count - to), 1 + random.Next(16));
                    var block = data.GetRange(from, length);
                    for (var k = 0; k < length; k++)
                    {
                        data[to + k] = block[k];
                    }

                    break;
                }

            case 9:
                if (corpus.Count > 0)
                {
                    var other = corpus[random.Next(corpus.Count)];
                    if (other.Length > 0)
                    {
                        var cut = random.Next(data.Count + 1);
                        var otherCut = random.Next(other.Length);
                        // Keeps the first cut bytes and appends the other entry from otherCut to
                        // its end, which is at least one byte.
                        data.RemoveRange(cut, data.Count - cut);
                        data.AddRange(other.AsSpan(otherCut).ToArray());
                    }
                }

                break;
            case 10:
                if (dictionary.Count > 0)
                {
                    var token = dictionary[random.Next(dictionary.Count)];
                    var at = random.Next(data.Count);
                    // Overwrites rather than inserts, so a token running past the end is cut
                    // short.
                    for (var k = 0; k < token.Length && at + k < data.Count; k++)
                    {
                        data[at + k] = token[k];
                    }
                }

                break;
            default:
                {
                    // Digits in text formats: swap one for another digit or a sign.
                    var at = random.Next(data.Count);
                    // The bound 18 must equal the number of characters in the literal.
                    data[at] = "0123456789-+.eE*/,"u8[random.Next(18)];
                    break;
                }
        }
    }

    private void WriteInteresting(List<byte> data)
    {
        var value = Interesting[random.Next(Interesting.Length)];
        var width = new[] { 1, 2, 4 }[random.Next(3)];
        var bigEndian = random.Next(2) == 0;
        var at = random.Next(data.Count);
        for (var k = 0; k < width && at + k < data.Count; k++)
        {
            // For 1000 (0x03E8) at width 2, big-endian shifts are 8 then 0, writing 03 E8;
            // little-endian writes E8 03. Near the end of the list, the bytes that do not fit are
            // dropped.
            var shift = 8 * (bigEndian ? width - 1 - k : k);
            data[at + k] = (byte)(value >> shift);
        }
    }

    private byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
