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

    private const int MaxKeptBuffer = 64 * 1024;

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? threadBuffer;

    [ThreadStatic]
    private static Utf8JsonWriter? threadWriter;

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

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        // One buffer and one writer per thread: the answer is written and copied into the response
        // before the first wait, so nothing else can use them meanwhile.
        var buffer = threadBuffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var writer = threadWriter ??= new Utf8JsonWriter(buffer, WriterOptions);
        writer.Reset(buffer);
        writer.WriteStartObject();
        writeRecord?.Invoke(writer);
        writer.WriteStartObject("error");
        writer.WriteNumber("id", StatusCode == StatusCodes.Status200OK ? 0 : StatusCode);
        writer.WriteString("message", Message);
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();

        var response = httpContext.Response;
        response.StatusCode = StatusCode;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = buffer.WrittenCount;
        response.BodyWriter.Write(buffer.WrittenSpan);
        if (buffer.Capacity > MaxKeptBuffer)
        {
            // A long list now and then should not stay in memory on every thread.
            threadBuffer = null;
            threadWriter = null;
        }

        await response.BodyWriter.FlushAsync();
    }
}
