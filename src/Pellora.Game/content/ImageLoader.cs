using System.Collections;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>Reads one topic picture from the built-in pictures folder among the streaming files.</summary>
public sealed class ImageLoader
{
    public string imagePath;

    /// <summary>The picture read; none until read, and when it is missing or unreadable.</summary>
    public Sprite? texture;

    /// <summary>A loader for the picture of this name inside the streaming pictures folder.</summary>
    public ImageLoader(string name)
    {
        var streaming = GameEngine.Current is { } engine && engine.TryGetService<StorageFolders>(out var folders)
            ? folders.StreamingFolder
            : "";
        var safeName = Path.GetFileName((name ?? "").Replace('\\', '/'));
        imagePath = Path.Combine(streaming, DataFiles.TOPIC_PICTURES_FOLDER, safeName);
    }

    /// <summary>Routine that fills <see cref="texture"/>.</summary>
    public IEnumerator Load()
    {
        byte[]? bytes = null;
        if (imagePath.Contains("://", StringComparison.Ordinal))
        {
            if (GameEngine.Current?.GetService<WebService>() is { } web)
            {
                var request = web.Get(imagePath);
                yield return request;
                if (request.IsSuccess)
                {
                    bytes = request.Bytes;
                }
            }
        }
        else
        {
            try
            {
                if (File.Exists(imagePath))
                {
                    bytes = File.ReadAllBytes(imagePath);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Cannot read " + imagePath + ": " + e.Message);
            }
        }

        if (bytes is null)
        {
            yield break;
        }

        try
        {
            texture = new Sprite(PngDecoder.Decode(bytes), name: imagePath);
        }
        catch (InvalidDataException e)
        {
            Log.Error("Cannot decode " + imagePath + ": " + e.Message);
        }
    }
}
