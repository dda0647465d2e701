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
        var body = Render();
        var response = httpContext.Response;
        response.StatusCode = StatusCode;
        response.ContentType = ContentType;
        response.ContentLength = body.Length;
        response.BodyWriter.Write(body);
        ReleaseLargeBuffer();
        await response.BodyWriter.FlushAsync();
    }

    public const string ContentType = "application/json; charset=utf-8";

    /// <summary>
    /// The answer's JSON in the calling thread's buffer: valid until the thread renders the next one, so it
    /// is copied out before the first wait and nothing else can use the buffer meanwhile.
    /// </summary>
    internal ReadOnlySpan<byte> Render()
    {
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
        return buffer.WrittenSpan;
    }

    /// <summary>Called once the rendered answer is copied out.</summary>
    internal static void ReleaseLargeBuffer()
    {
        if (threadBuffer is { Capacity: > MaxKeptBuffer })
        {
            // A long list now and then should not stay in memory on every thread.
            threadBuffer = null;
            threadWriter = null;
        }
    }
}
