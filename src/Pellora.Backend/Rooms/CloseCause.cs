namespace Pellora.Backend.Rooms;

/// <summary>Why the server closes a connection; the numbers are the client's disconnect causes.</summary>
public enum CloseCause
{
    AuthenticationFailed = 2,
    ReplacedByAnotherConnection = 3,
    ServerClosed = 5,
}
