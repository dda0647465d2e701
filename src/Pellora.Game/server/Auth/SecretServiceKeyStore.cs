/*
 * Stores and fetches the login token's key over the session bus, as blocking calls on top of an
 * asynchronous exchange. Load and Save both go through Run, which opens a connection for that one
 * exchange, bounds the wait and turns the expected bus failures into null. Within an exchange a
 * session is opened first, because reading or creating an item needs its path. Load then searches
 * by attributes and fetches the first unlocked match; Save looks up the default collection and
 * creates the item there. A null or false result lets TokenVault go on to its next store.
 */
using Pellora.Engine;
using Tmds.DBus.Protocol;

namespace Pellora.Auth;

/// <summary>
/// The token key in the desktop's secret service (the Secret Service API over the session bus),
/// one item per install. Only an unlocked default collection is used: a store that would have to
/// prompt the player is treated as absent, and the key file takes over.
/// </summary>
public sealed class SecretServiceKeyStore : ITokenKeyStore
{
    private const string SERVICE = "org.freedesktop.secrets";
    private const string SERVICE_PATH = "/org/freedesktop/secrets";
    private const string SERVICE_INTERFACE = "org.freedesktop.Secret.Service";
    private const string ITEM_INTERFACE = "org.freedesktop.Secret.Item";
    private const string COLLECTION_INTERFACE = "org.freedesktop.Secret.Collection";
    /// <summary>
    /// The bus has no null object path, so the service answers "/" both for an alias without a
    /// collection and for a call that needs no prompt.
    /// </summary>
    private const string NO_PROMPT = "/";

    private readonly TimeSpan callTimeout;
    private readonly string? address;
    /// <summary>
    /// Written into the search as well as into the new item, so the two must agree: after a change
    /// here, Load no longer finds a key saved with the former values.
    /// </summary>
    private readonly Dictionary<string, string> attributes;

    /// <param name="address">The session bus address (none: no bus).</param>
    /// <param name="installId">Tells this install's key from another install's of the same user.</param>
    /// <param name="callTimeout">How long one exchange with the service may take (default 3 s, so a hung keyring never holds up a start).</param>
    public SecretServiceKeyStore(string? address, string installId, TimeSpan? callTimeout = null)
    {
        this.address = address;
        this.callTimeout = callTimeout ?? TimeSpan.FromSeconds(3);
        attributes = new Dictionary<string, string>
        {
            ["application"] = "Pellora",
            ["purpose"] = "login-token-key",
            ["install"] = installId,
        };
    }

    public string Name => "secret service";

    /// <summary>Whether a bus address is known at all.</summary>
    public bool HasBus => !string.IsNullOrEmpty(address);

    public byte[]? Load() => Run(LoadAsync);

    /// <summary>
    /// Run needs a reference type as its result, so the key itself stands for success. A refusal
    /// and a failed exchange both arrive as null and become false.
    /// </summary>
    public bool Save(byte[] key) => Run(async bus => await SaveAsync(bus, key).ConfigureAwait(false) ? key : null) is not null;

    private T? Run<T>(Func<DBusConnection, Task<T?>> work)
        where T : class
    {
        if (!HasBus)
        {
            // Without an address no task is started and nothing is logged.
            return null;
        }

        try
        {
            // Task.Run keeps the exchange off the caller's thread, which blocks here for the
            // result. The limit covers connecting and all calls together, not each call.
            return Task.Run(async () =>
            {
                using var bus = new DBusConnection(address!);
                await bus.ConnectAsync().ConfigureAwait(false);
                return await work(bus).ConfigureAwait(false);
            }).WaitAsync(callTimeout).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or TimeoutException
            or ObjectDisposedException or InvalidOperationException or ArgumentException)
        {
            Log.Info("No secret service for the login key (" + e.Message + ")");
            return null;
        }
    }

    private async Task<byte[]?> LoadAsync(DBusConnection bus)
    {
        var session = await OpenSessionAsync(bus).ConfigureAwait(false);
        // The reply holds two lists, unlocked items and then locked ones. The locked are dropped,
        // since reading them would take a prompt.
        var (unlocked, _) = await bus.CallMethodAsync(SearchItems(bus), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            return (reader.ReadArrayOfObjectPath(), reader.ReadArrayOfObjectPath());
        }, null).ConfigureAwait(false);
        if (unlocked.Length == 0)
        {
            return null;
        }

        // The secret is a structure of session path, parameters, value and content type. Fields
        // can be read only in order, so the first two are read and discarded to reach the value.
        var secret = await bus.CallMethodAsync(GetSecret(bus, unlocked[0].ToString(), session), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            reader.AlignStruct();
            reader.ReadObjectPath();
            reader.ReadArrayOfByte();
            return reader.ReadArrayOfByte();
        }, null).ConfigureAwait(false);
        try
        {
            // The value is Base64 text, as SaveAsync writes it: a 32-byte key is 44 characters.
            // Another decoded length counts as no key.
            var key = Convert.FromBase64String(System.Text.Encoding.ASCII.GetString(secret));
            return key.Length == TokenVault.KEY_BYTES ? key : null;
        }
        catch (FormatException)
        {
            // Handled here because Run's filter does not include FormatException.
            return null;
        }
    }

    private async Task<bool> SaveAsync(DBusConnection bus, byte[] key)
    {
        var session = await OpenSessionAsync(bus).ConfigureAwait(false);
        var collection = await bus.CallMethodAsync(ReadAlias(bus), static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null)
            .ConfigureAwait(false);
        if (collection == NO_PROMPT)
        {
            return false;
        }

        var secret = System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(key));
        var (_, prompt) = await bus.CallMethodAsync(CreateItem(bus, collection, session, secret), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            return (reader.ReadObjectPathAsString(), reader.ReadObjectPathAsString());
        }, null).ConfigureAwait(false);
        // Any other path is a prompt that would have to be completed before the item exists, so
        // the key counts as not kept.
        return prompt == NO_PROMPT;
    }

    private static Task<string> OpenSessionAsync(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        // The signature must match the values written after it, here a string and a variant.
        writer.WriteMethodCallHeader(SERVICE, SERVICE_PATH, SERVICE_INTERFACE, "OpenSession", "sv");
        writer.WriteString("plain");
        writer.WriteVariantString("");
        return bus.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            // The algorithm's output comes before the session path and has to be read past.
            reader.ReadVariantValue();
            return reader.ReadObjectPathAsString();
        }, null);
    }

    private MessageBuffer SearchItems(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(SERVICE, SERVICE_PATH, SERVICE_INTERFACE, "SearchItems", "a{ss}");
        var attributeStart = writer.WriteDictionaryStart();
        foreach (var (name, value) in attributes)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(name);
            writer.WriteString(value);
        }

        writer.WriteDictionaryEnd(attributeStart);
        return writer.CreateMessage();
    }

    private static MessageBuffer GetSecret(DBusConnection bus, string item, string session)
    {
        using var writer = bus.GetMessageWriter();
        // Addressed to the item's own path, unlike the calls that go to the service object.
        writer.WriteMethodCallHeader(SERVICE, item, ITEM_INTERFACE, "GetSecret", "o");
        writer.WriteObjectPath(session);
        return writer.CreateMessage();
    }

    private static MessageBuffer ReadAlias(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(SERVICE, SERVICE_PATH, SERVICE_INTERFACE, "ReadAlias", "s");
        writer.WriteString("default");
        return writer.CreateMessage();
    }

    private MessageBuffer CreateItem(DBusConnection bus, string collection, string session, byte[] secret)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(SERVICE, collection, COLLECTION_INTERFACE, "CreateItem", "a{sv}(oayays)b");
        var properties = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString(ITEM_INTERFACE + ".Label");
        writer.WriteVariantString("Pellora login key");
        writer.WriteDictionaryEntryStart();
        writer.WriteString(ITEM_INTERFACE + ".Attributes");
        // This property's value is a variant holding a dictionary, so its signature is written by
        // hand before the content.
        writer.WriteSignature("a{ss}");
        var attributeStart = writer.WriteDictionaryStart();
        foreach (var (name, value) in attributes)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(name);
            writer.WriteString(value);
        }

        // The inner dictionary is closed before the outer one, whose length includes it.
        writer.WriteDictionaryEnd(attributeStart);
        writer.WriteDictionaryEnd(properties);
        writer.WriteStructureStart();
        writer.WriteObjectPath(session);
        // A plain session has no cipher parameters, but the field must still be present.
        writer.WriteArray(Array.Empty<byte>());
        writer.WriteArray(secret);
        writer.WriteString("text/plain");
        // Replace: an item with the same attributes is overwritten, so saving again does not add a
        // second one for Load to choose from.
        writer.WriteBool(true);
        return writer.CreateMessage();
    }
}
