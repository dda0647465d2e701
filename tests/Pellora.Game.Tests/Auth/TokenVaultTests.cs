/*
 * Checks TokenVault through its list of key stores, which it tries in the order given. Each test
 * protects a token with one vault and reads it back with another vault or under changed
 * conditions, so the key must come from the store and not from the first object's memory. A token
 * that cannot be read is expected as an empty string, not an exception. The key file tests share
 * one temporary folder per test instance, and the keyring test starts a private session of its
 * own.
 */
using Pellora.Auth;

namespace Pellora.Game.Tests.Auth;

/// <summary>The kept token at rest: encrypted, bound to this install's key, the key kept in the secret service or an owner-only file.</summary>
public sealed class TokenVaultTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_token_comes_back_only_with_the_key_of_its_install()
    {
        var vault = new TokenVault([new KeyFileStore(folder.Path)]);
        var stored = vault.Protect("secret-token");
        using var other = new TempFolder();

        Assert.DoesNotContain("secret-token", stored);
        // The same token protected twice gives two different texts, so stored values cannot be
        // compared to find equal tokens.
        Assert.NotEqual(stored, vault.Protect("secret-token"));
        // A new vault on the same folder finds the key file the first one left; the next line uses
        // a second folder, and so a different key.
        Assert.Equal("secret-token", new TokenVault([new KeyFileStore(folder.Path)]).Unprotect(stored));
        Assert.Equal("", new TokenVault([new KeyFileStore(other.Path)]).Unprotect(stored));
        // Replaces the last four characters, so the text is still the same length but its end is
        // damaged. The line after passes text that was never protected.
        Assert.Equal("", vault.Unprotect(stored[..^4] + "AAA="));
        Assert.Equal("", vault.Unprotect("secret-token"));
        Assert.Equal("", vault.Protect(""));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder.Path, KeyFileStore.FILE_NAME)));
        }
    }

    [Fact]
    public void Without_a_secret_service_the_key_goes_to_the_key_file()
    {
        // No socket exists at this path, so the first store fails and the vault moves on to the
        // key file.
        var vault = new TokenVault([new SecretServiceKeyStore("unix:path=/nonexistent/bus", "install"), new KeyFileStore(folder.Path)]);

        var stored = vault.Protect("t");

        Assert.Equal("key file", vault.KeyStoreName);
        Assert.True(File.Exists(Path.Combine(folder.Path, KeyFileStore.FILE_NAME)));
        Assert.Equal("t", vault.Unprotect(stored));
    }

    // The whole suite runs in parallel and can keep the thread pool busy for seconds; the app's
    // 3 s limit is for a hung keyring, not for a test host under load.
    private static readonly TimeSpan BusyMachine = TimeSpan.FromSeconds(60);

    [KeyringFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void With_a_secret_service_the_key_lives_there_and_not_on_disk()
    {
        using var session = KeyringSession.Start();
        var vault = new TokenVault([new SecretServiceKeyStore(session.Address, "install-a", BusyMachine), new KeyFileStore(folder.Path)]);

        var stored = vault.Protect("t-ring");

        Assert.Equal("secret service", vault.KeyStoreName);
        // The file store was offered as second choice, yet no file appears: the key is not copied
        // to disk when the service takes it.
        Assert.False(File.Exists(Path.Combine(folder.Path, KeyFileStore.FILE_NAME)));
        var again = new TokenVault([new SecretServiceKeyStore(session.Address, "install-a", BusyMachine), new KeyFileStore(folder.Path)]);
        Assert.Equal("t-ring", again.Unprotect(stored));
        Assert.Equal("secret service", again.KeyStoreName);
        // Same service but another install name, hence another key. There is no file store here to
        // fall back on.
        var otherInstall = new TokenVault([new SecretServiceKeyStore(session.Address, "install-b", BusyMachine)]);
        Assert.Equal("", otherInstall.Unprotect(stored));
    }
}
