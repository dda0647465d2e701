namespace Pellora.Bots;

/// <summary>A signed-up bot: the account id is the room service's user id of its connection.</summary>
public sealed record BotAccount(string Id, string Token, string Name);
