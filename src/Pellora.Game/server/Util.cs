using System.Security.Cryptography;
using System.Text;

namespace Pellora;

/// <summary>Text digests, the quiz server's request signature, and an unbiased shuffle.</summary>
public static class Util
{
    /// <summary>SHA-256 of the UTF-8 text as 64 lower-case hexadecimal digits.</summary>
    public static string Sha256(string str) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(str ?? "")));

    /// <summary>The digest of a request's signature text; the same form as <see cref="Sha256"/>.</summary>
    public static string sha256_hash(string value) => Sha256(value);

    /// <summary>The keys of a flat key/value array joined with ","; an unpaired last key is left out.</summary>
    public static string generateOrderString(string[] data)
    {
        var keys = new List<string>(data.Length / 2);
        for (var i = 0; i + 1 < data.Length; i += 2)
        {
            keys.Add(data[i]);
        }

        return string.Join(",", keys);
    }

    /// <summary>
    /// The request hash: the digest of the date text followed by every value in order, with no
    /// separators. An unpaired last key has no value and adds nothing.
    /// </summary>
    public static string generateHash(string[] data, string date)
    {
        var text = new StringBuilder(date);
        for (var i = 0; i + 1 < data.Length; i += 2)
        {
            text.Append(data[i + 1]);
        }

        return sha256_hash(text.ToString());
    }

    /// <summary>Shuffles in place: each position in turn swaps with a uniformly chosen position from itself to the end.</summary>
    public static void ShuffleArray<T>(T[] array, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(array);
        random ??= Random.Shared;
        for (var i = 0; i < array.Length; i++)
        {
            var j = random.Next(i, array.Length);
            (array[i], array[j]) = (array[j], array[i]);
        }
    }
}
