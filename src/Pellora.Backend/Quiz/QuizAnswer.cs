using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Pellora.Backend.Quiz;

/// <summary>
/// One quiz-server answer: the operation's record keys followed by the "error" object, whose id is
/// 0 on success and the HTTP status on a refusal.
/// </summary>
public sealed class QuizAnswer : IResult
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Khmer names go out as UTF-8, not as \u escapes.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private readonly Action<Utf8JsonWriter>? writeRecord;

    private QuizAnswer(int statusCode, string message, Action<Utf8JsonWriter>? writeRecord)
    {
        StatusCode = statusCode;
        Message = message;
        this.writeRecord = writeRecord;
    }

    public int StatusCode { get; }

    /// <summary>The refusal's text; empty on success.</summary>
    public string Message { get; }

    public static QuizAnswer Ok(Action<Utf8JsonWriter>? writeRecord = null) => new(StatusCodes.Status200OK, "", writeRecord);

    public static QuizAnswer Refuse(int statusCode, string message) => new(statusCode, message, null);

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writeRecord?.Invoke(writer);
            writer.WriteStartObject("error");
            writer.WriteNumber("id", StatusCode == StatusCodes.Status200OK ? 0 : StatusCode);
            writer.WriteString("message", Message);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        var response = httpContext.Response;
        response.StatusCode = StatusCode;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = buffer.WrittenCount;
        return response.Body.WriteAsync(buffer.WrittenMemory).AsTask();
    }
}
