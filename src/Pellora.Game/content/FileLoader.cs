using System.Collections;
using Pellora.Engine;

namespace Pellora;

/// <summary>Reads one content file: from disk, or by a web request when the path is an address.</summary>
public sealed class FileLoader(string filePath)
{
    public string filePath = filePath;

    /// <summary>The text read; empty until read, and when the file is missing.</summary>
    public string json = "";

    /// <summary>Routine that fills <see cref="json"/>.</summary>
    public IEnumerator Load()
    {
        if (filePath.Contains("://", StringComparison.Ordinal))
        {
            var web = GameEngine.Current?.GetService<WebService>();
            if (web is null)
            {
                yield break;
            }

            var request = web.Get(filePath);
            yield return request;
            if (request.IsSuccess)
            {
                json = request.Text;
            }
            else
            {
                Log.Error("Cannot read " + filePath + ": " + request.Error);
            }

            yield break;
        }

        try
        {
            if (File.Exists(filePath))
            {
                json = File.ReadAllText(filePath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read " + filePath + ": " + e.Message);
        }
    }
}
