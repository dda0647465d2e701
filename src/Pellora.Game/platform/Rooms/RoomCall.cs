namespace Pellora.Rooms;

/// <summary>A remote call received from another player of the room.</summary>
/// <param name="Sender">The calling player.</param>
/// <param name="Method">The method name (for example "ReceivedChoosenQuestions").</param>
/// <param name="Arguments">The text arguments, in order.</param>
public sealed record RoomCall(RoomPlayer Sender, string Method, IReadOnlyList<string> Arguments);
