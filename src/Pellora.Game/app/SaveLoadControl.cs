using System.Text;
using Pellora.Engine;

namespace Pellora;

/// <summary>
/// Reads and writes the files of the app's private data folder, in the plain text form (UTF-8, no
/// byte-order mark) or the binary form (<see cref="ByteArrayRecord"/>). Every write goes to a
/// temporary file that is flushed and then renamed over the target, so a crash leaves either the
/// old file or the new one, never half of one. Failures are logged and reported as empty text or
/// a false result, never thrown.
/// </summary>
public class SaveLoadControl
{
    private static readonly UTF8Encoding TextEncoding = new(encoderShouldEmitUTF8Identifier: false);

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The data folder followed by "/".</summary>
    public string defaultPath;

    /// <summary>A control on the app's private data folder (<see cref="DataFolder"/>).</summary>
    public SaveLoadControl()
        : this(DataFolder)
    {
    }

    public SaveLoadControl(string dataFolder)
    {
        defaultPath = dataFolder.TrimEnd('/', '\\') + "/";
    }

    private static readonly EngineLocal<string?> ChosenDataFolder = new();

    /// <summary>
    /// The app's private data folder: the folder a host set for the running engine, else that
    /// engine's own data folder, else the per-user application data folder.
    /// </summary>
    public static string DataFolder
    {
        get => ChosenDataFolder.Value
            ?? (GameEngine.Current is { } engine && engine.TryGetService<StorageFolders>(out var folders) ? folders.DataFolder : null)
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Pellora");
        set => ChosenDataFolder.Value = value;
    }

    /// <summary>Whether the data folder holds the file.</summary>
    public static bool IsFileExist(string fileName) => File.Exists(Path.Combine(DataFolder, fileName));

    /// <summary>
    /// Writes text in the binary form. The characters go in as UTF-8, which is one byte per character
    /// for ASCII, so a Khmer or accented name survives while ASCII files keep their exact bytes.
    /// </summary>
    public bool saveBinary(string data, string name) => saveBinaryBytes(TextEncoding.GetBytes(data ?? ""), name);

    /// <summary>The text of a binary-form file; empty when it is missing or not in the binary form.</summary>
    public string loadBinary(string fileName) => LoadFromBinaryToString(defaultPath + fileName);

    /// <summary>The same as <see cref="loadBinary"/> for a full path.</summary>
    public string LoadFromBinaryToString(string path)
    {
        var bytes = LoadBinaryBytesFromPath(path);
        return bytes is null ? "" : DecodeText(bytes);
    }

    /// <summary>Wraps raw bytes (a cached picture) in the binary form and writes them.</summary>
    public bool saveBinaryBytes(byte[] data, string name) =>
        WriteAtomically(defaultPath + name, ByteArrayRecord.Wrap(data ?? []));

    /// <summary>The raw bytes of a binary-form file, or none when missing or not in the binary form.</summary>
    public byte[]? loadBinaryBytes(string fileName) => LoadBinaryBytesFromPath(defaultPath + fileName);

    /// <summary>Writes text in the plain form, replacing any earlier file.</summary>
    public bool saveJsonDirectly(string data, string name) =>
        WriteAtomically(defaultPath + name, TextEncoding.GetBytes(data ?? ""));

    /// <summary>The whole text of a file; on any read error the message is logged and the text is empty.</summary>
    public string loadFile(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error(e.Message);
            return "";
        }
    }

    /// <summary><see cref="loadFile"/> on a file of the data folder.</summary>
    public string LoadJsonFromDocumentDirectory(string fileName) => loadFile(defaultPath + fileName);

    /// <summary>Removes a file of the data folder if it is there.</summary>
    public bool deleteFile(string fileName)
    {
        try
        {
            File.Delete(defaultPath + fileName);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error(e.Message);
            return false;
        }
    }

    private static byte[]? LoadBinaryBytesFromPath(string path)
    {
        byte[] record;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            record = File.ReadAllBytes(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error(e.Message);
            return null;
        }

        var payload = ByteArrayRecord.Unwrap(record);
        if (payload is null)
        {
            Log.Warning("Not a byte array file: " + path);
        }

        return payload;
    }

    /// <summary>UTF-8; bytes that are not UTF-8 (a file from an older one-byte writer) are read one per character.</summary>
    private static string DecodeText(byte[] bytes)
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return Encoding.Latin1.GetString(bytes);
        }
    }

    private static bool WriteAtomically(string path, byte[] bytes)
    {
        var temporary = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error(e.Message);
            TryDelete(temporary);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            // The write has failed already and was logged; a stray temporary file is overwritten next time.
        }
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or System.Security.SecurityException;
}
