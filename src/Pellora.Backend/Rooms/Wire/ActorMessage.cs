namespace Pellora.Backend.Rooms.Wire;

/// <summary>An event about one player: left, became master, went inactive or came back.</summary>
public sealed record ActorMessage(int Actor, bool Inactive);
