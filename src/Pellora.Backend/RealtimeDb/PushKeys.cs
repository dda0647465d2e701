using System.Security.Cryptography;

namespace Pellora.Backend.RealtimeDb;

/// <summary>
/// Child keys for pushes: the time in milliseconds and a counter, as fixed-width base-36 text, then
/// random letters, so keys of one server sort in push order and keys of two servers never meet.
/// </summary>
public static class PushKeys
{
    private const string Digits = "0123456789abcdefghijklmnopqrstuvwxyz";
    private static long last;

    public static string Next()
    {
        long stamp;
        long current;
        do
        {
            current = Volatile.Read(ref last);
            stamp = Math.Max(current + 1, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1024);
        }
        while (Interlocked.CompareExchange(ref last, stamp, current) != current);

        Span<char> key = stackalloc char[20];
        var value = stamp;
        for (var i = 11; i >= 0; i--)
        {
            key[i] = Digits[(int)(value % 36)];
            value /= 36;
        }

        for (var i = 12; i < key.Length; i++)
        {
            key[i] = Digits[RandomNumberGenerator.GetInt32(36)];
        }

        return new string(key);
    }
}
