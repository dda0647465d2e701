namespace Pellora.Backend.Rooms.Wire;

/// <summary>The first message of a connection: who the server knows it as, its clock, and whether a held seat follows.</summary>
public sealed record WelcomeMessage(string UserId, string NickName, double ServerTime, bool HasSeat);
