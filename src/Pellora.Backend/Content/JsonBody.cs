using System.Text.Json;
using Pellora.Backend.Hosting;

namespace Pellora.Backend.Content;

/// <summary>Reads a written JSON object, turning every way a body can be wrong into a 4xx with a message.</summary>
internal static class JsonBody
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };

    public static async Task<(JsonDocument? Document, ErrorAnswer? Error)> ReadObjectAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (!(request.ContentType ?? "").StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            return (null, new ErrorAnswer(StatusCodes.Status415UnsupportedMediaType, "Writes carry a JSON document with the content type application/json."));
        }

        JsonDocument document;
        try
        {
            // Body size limits are Kestrel's: going past them throws a 413 from inside the read.
            document = await JsonDocument.ParseAsync(request.Body, Options, cancellationToken);
        }
        catch (JsonException exception)
        {
            return (null, new ErrorAnswer(StatusCodes.Status400BadRequest, "The body is not valid JSON: " + FirstSentence(exception.Message)));
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            return (null, new ErrorAnswer(StatusCodes.Status400BadRequest, "The body must be a JSON object."));
        }

        return (document, null);
    }

    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? message : message[..(end + 1)];
    }
}
