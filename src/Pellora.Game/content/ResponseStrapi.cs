/// <summary>Envelope of every typed content-server reply.</summary>
public class ResponseStrapi
{
    public Error error = new();

    /// <summary>
    /// Whether the content server refused the request. Only the message counts: the server sends an
    /// error object with an id but an empty message on success.
    /// </summary>
    public bool HasError() => !string.IsNullOrEmpty(error?.message);
}
