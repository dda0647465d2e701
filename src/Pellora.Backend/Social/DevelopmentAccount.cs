namespace Pellora.Backend.Social;

/// <summary>A made-up person the development provider can sign in as; <see cref="Email"/> null shows the no-e-mail path.</summary>
public sealed record DevelopmentAccount(string Id, string Name, string? Email)
{
    public static IReadOnlyList<DevelopmentAccount> All { get; } =
    [
        new("1000000000000001", "Dara Sok", "dara.sok@example.com"),
        new("1000000000000002", "Sophea Chan", "sophea.chan@example.com"),
        new("1000000000000003", "Vanna Keo", null),
        new("1000000000000004", "Maly Heng", "maly.heng@example.com"),
    ];
}
