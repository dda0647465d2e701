using Microsoft.Extensions.DependencyInjection;
using Pellora.Backend;
using Pellora.Backend.Quiz;
using Pellora.Backend.Store;

namespace Pellora.Game.Tests.Rooms;

/// <summary>
/// The real backend in this process for the room tests: no content, a short rejoin window, accounts made
/// straight in its store (signing up would spend most of a test hashing passwords).
/// </summary>
public sealed class RoomServer : IAsyncLifetime
{
    public const double GraceSeconds = 1.5;

    private readonly TempFolder folder = new();

    public RunningBackend Backend { get; private set; } = null!;

    public Uri HubAddress => new(Backend.BaseAddress, "hubs/rooms");

    public async Task InitializeAsync()
    {
        var options = BackendOptions.Embedded(folder.Path) with
        {
            Seed = false,
            ConsoleLog = false,
            LogRequests = false,
        };
        options = options with
        {
            Rooms = options.Rooms with { RejoinGraceSeconds = GraceSeconds },

            // The bots sign up over HTTP; full-strength password hashing would be most of their test.
            Quiz = options.Quiz with { PasswordIterations = 1000 },
        };
        Backend = await BackendHost.StartAsync(options);
    }

    public async Task<(string Id, string Token)> AccountAsync(string name)
    {
        var id = "g" + Guid.NewGuid().ToString("N")[..16];
        Assert.True(await Backend.Services.GetRequiredService<IPelloraStore>().CreatePlayerAsync(
            new NewPlayer(id, id, id, name, "", null, PasswordDigest.None, 100)));
        return (id, await Backend.Services.GetRequiredService<LoginTokens>().IssueAsync(id, CancellationToken.None));
    }

    public async Task DisposeAsync()
    {
        await Backend.DisposeAsync();
        folder.Dispose();
    }
}
