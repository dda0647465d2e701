/*
 * Counts open connections per client address and aborts those beyond the limit. Wrap puts the
 * count around the rest of the connection pipeline: TryEnter takes a place before it runs and
 * Leave gives it back when it ends. Both work on one dictionary under one lock, with KeyOf
 * deciding which clients share an entry.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;

namespace Pellora.Backend.Limits;

/// <summary>
/// Closes a new connection at once while its address already holds the most it may. The first
/// middleware on a connection, so a refused one costs nothing beyond its accept.
/// </summary>
internal sealed partial class AddressConnectionCap(int perAddress, ILogger logger)
{
    private readonly Dictionary<IPAddress, Entry> open = [];
    private readonly Lock gate = new();

    /// <summary>
    /// A limit of zero or less turns the cap off by returning next itself. A connection whose
    /// endpoint is not an IP one has no key and passes uncounted.
    /// </summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => perAddress <= 0 ? next : async connection =>
    {
        if (KeyOf(connection.RemoteEndPoint) is not { } address)
        {
            await next(connection);
            return;
        }

        if (!TryEnter(address, out var firstRefusal))
        {
            if (firstRefusal)
            {
                LogCapReached(logger, address.ToString(), perAddress);
            }

            connection.Abort(new ConnectionAbortedException("Too many connections from one address."));
            return;
        }

        // Entered only after a place was taken, so each successful TryEnter is paired with one
        // Leave even when next throws, and a refused connection never gives back a place it did
        // not have.
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
        }
    };

    /// <summary>Open connections of the address, for tests and the log.</summary>
    public int OpenFrom(IPAddress address)
    {
        lock (gate)
        {
            return open.TryGetValue(address, out var entry) ? entry.Count : 0;
        }
    }

    private bool TryEnter(IPAddress address, out bool firstRefusal)
    {
        lock (gate)
        {
            if (!open.TryGetValue(address, out var entry))
            {
                open[address] = entry = new Entry();
            }

            if (entry.Count >= perAddress)
            {
                // True only for the first refusal in a run, so a flood logs one warning. With a
                // limit of 2, the third connection logs and the fourth does not, until a Leave
                // resets the flag.
                firstRefusal = !entry.Refusing;
                entry.Refusing = true;
                return false;
            }

            firstRefusal = false;
            entry.Count++;
            return true;
        }
    }

    private void Leave(IPAddress address)
    {
        lock (gate)
        {
            // Removing the entry with its last connection keeps the dictionary from growing with
            // every address ever seen.
            if (open.TryGetValue(address, out var entry) && --entry.Count <= 0)
            {
                open.Remove(address);
            }
            else if (entry is not null)
            {
                entry.Refusing = false;
            }
        }
    }

    /// <summary>An IPv6 client usually holds a whole /64, so that is what one address is.</summary>
    internal static IPAddress? KeyOf(EndPoint? endPoint)
    {
        if (endPoint is not IPEndPoint { Address: var address })
        {
            return null;
        }

        // Must come before the IPv6 branch: mapped addresses differ only in their last four bytes,
        // so clearing the lower half would put all IPv4 clients under one key.
        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4();
        }

        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            var bytes = address.GetAddressBytes();
            // Zeroes the last 8 of 16 bytes, leaving the /64 prefix as the key.
            Array.Clear(bytes, 8, 8);
            return new IPAddress(bytes);
        }

        return address;
    }

    /// <summary>
    /// Mutable, so its fields are read and changed only while gate is held.
    /// </summary>
    private sealed class Entry
    {
        public int Count;

        public bool Refusing;
    }

    [LoggerMessage(EventId = 40, Level = LogLevel.Warning, Message = "Connections from {Address} refused: it holds {Limit} open already")]
    private static partial void LogCapReached(ILogger logger, string address, int limit);
}
