/*
 * Maps the file routes under one prefix and answers them in two ways. The configuration document
 * is built and tagged once, while routes are mapped, and then served from memory; archives and
 * pictures are looked up on disk per request. Both disk handlers check the name's form first
 * (400), then its existence (404), and only then set cache headers and return a file result.
 */
using System.Security.Cryptography;
using Microsoft.Net.Http.Headers;
using Pellora.Backend.Content;
using Pellora.Backend.Hosting;

namespace Pellora.Backend.Files;

/// <summary>The file host: song archives, the app configuration file and topic pictures.</summary>
public static class FileHostApi
{
    private const string ArchiveContentType = "application/zip";

    private static readonly string[] ReadMethods = [HttpMethods.Get, HttpMethods.Head];

    public static IEndpointRouteBuilder MapFileHost(this IEndpointRouteBuilder routes, BackendOptions options)
    {
        // Trimming lets "/x" and "/x/" in the options give the same prefix.
        var group = routes.MapGroup(options.Paths.Files.TrimEnd('/'));
        var configuration = AppConfigurationDocument.Build(options.AppConfiguration);
        // The tag is the first 32 hex digits (128 bits) of the content's hash, so equal bytes keep
        // their tag across restarts. The quotes belong to it, as ETag syntax demands.
        var configurationDocument = new CachedDocument(configuration, "\"" + Convert.ToHexStringLower(SHA256.HashData(configuration))[..32] + "\"");
        // Must be absolute: Results.File looks up a relative path in the web root instead.
        var pictures = Path.Combine(Path.GetFullPath(options.DataDirectory), PictureNames.Folder);

        group.MapMethods(ArchiveNames.Folder + "/{name}", ReadMethods, GetArchiveAsync);
        group.MapMethods(AppConfigurationDocument.RelativePath, ReadMethods, () => new JsonBytesAnswer(configurationDocument));
        group.MapMethods(PictureNames.Folder + "/{name}", ReadMethods, (string name, HttpResponse response) => GetPicture(pictures, name, response));
        // A catch-all ranks below the more specific templates, so it does not shadow them.
        group.Map("{**rest}", () => new ErrorAnswer(StatusCodes.Status404NotFound,
            "Files are fetched by their exact address; there is no listing."));
        return routes;
    }

    private static async Task<IResult> GetArchiveAsync(string name, HttpResponse response, ArchiveLibrary library, CancellationToken cancellationToken)
    {
        if (!ArchiveNames.IsValid(name))
        {
            return new ErrorAnswer(StatusCodes.Status400BadRequest, "Archive names are 1 to 64 letters, digits, '_' and '-'.");
        }

        var file = await library.FindAsync(name, cancellationToken);
        if (file is null)
        {
            return new ErrorAnswer(StatusCodes.Status404NotFound, $"There is no archive named '{name}'.");
        }

        // A physical file result handles ranges, HEAD and If-None-Match / If-Range itself.
        SharedCachePolicy.Apply(response);
        return Results.File(file.FullPath, ArchiveContentType, lastModified: file.LastModified,
            entityTag: EntityTagHeaderValue.Parse(file.ETag), enableRangeProcessing: true);
    }

    private static IResult GetPicture(string folder, string name, HttpResponse response)
    {
        if (!PictureNames.IsValid(name))
        {
            return new ErrorAnswer(StatusCodes.Status400BadRequest, "Picture names are 1 to 64 letters, digits, '_' and '-' followed by \".png\".");
        }

        // A valid name has no separator, so the result stays directly inside the folder.
        var path = Path.Combine(folder, name);
        if (!File.Exists(path))
        {
            return new ErrorAnswer(StatusCodes.Status404NotFound, $"There is no picture named '{name}'.");
        }

        SharedCachePolicy.Apply(response);
        // Without an entity tag, clients revalidate pictures by modification time alone.
        return Results.File(path, "image/png", lastModified: File.GetLastWriteTimeUtc(path), enableRangeProcessing: true);
    }
}
