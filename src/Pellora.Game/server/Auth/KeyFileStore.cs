using Pellora.Engine;

namespace Pellora.Auth;

/// <summary>
/// The token key in a file of the data folder that only its owner may read: the fallback for a
/// desktop without a secret service.
/// </summary>
public sealed class KeyFileStore : ITokenKeyStore
{
    public const string FILE_NAME = "login-token.key";

    public KeyFileStore(string dataFolder)
    {
        FilePath = Path.Combine(dataFolder, FILE_NAME);
    }

    public string FilePath { get; }

    public string Name => "key file";

    public byte[]? Load()
    {
        try
        {
            if (!File.Exists(FilePath))
            {
                return null;
            }

            var key = Convert.FromBase64String(File.ReadAllText(FilePath).Trim());
            return key.Length == TokenVault.KEY_BYTES ? key : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error("The login key file cannot be read: " + e.Message);
            return null;
        }
    }

    public bool Save(byte[] key)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var temp = FilePath + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                // Created owner-only from the start: there is no moment in which others could read it.
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var file = new FileStream(temp, options))
            using (var writer = new StreamWriter(file))
            {
                writer.Write(Convert.ToBase64String(key));
            }

            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The login key file cannot be written: " + e.Message);
            return false;
        }
    }
}
