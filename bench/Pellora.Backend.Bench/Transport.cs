namespace Pellora.Backend.Bench;

/// <summary>How a run reaches its server: plain HTTP/1.1, HTTP/1.1 over TLS, or HTTP/2 over TLS.</summary>
public enum Transport
{
    Http11,
    Https,
    Http2,
}
