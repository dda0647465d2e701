/*
 * Starts a real backend on a temporary folder and lets two chat clients in one app exchange texts
 * that would break a naive comma-and-line format. Both clients post first and then poll until each
 * has all five messages. The test compares what each reader got by sender, text and stamp order.
 */
using Pellora.Backend;
using Pellora.Game.Tests.Support;
using Pellora.WebChat;

namespace Pellora.Game.Tests.WebChat;

/// <summary>Two chat clients of one game talking through the real backend's pages.</summary>
public sealed class WebChatRoundTripTests : IDisposable
{
    private readonly TempFolder serverFolder = new();
    private readonly RunningBackend backend;
    private readonly AppHost app;

    public WebChatRoundTripTests()
    {
        // Seeding is off, so the server starts without sample content. Task.Run keeps the awaits
        // inside off the test's synchronization context, which could deadlock while this thread
        // blocks on the result.
        var options = BackendOptions.Embedded(serverFolder.Path) with { Seed = false, ConsoleLog = false, LogRequests = false };
        backend = Task.Run(() => BackendHost.StartAsync(options)).GetAwaiter().GetResult();
        app = new AppHost(PelloraAppOptions.ForBackend(backend.BaseAddress));
    }

    public void Dispose()
    {
        // The order is the reverse of creation: client, server, then the folder the server was
        // working in.
        app.Dispose();
        Task.Run(() => backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        serverFolder.Dispose();
    }

    [Fact]
    public void Texts_with_commas_line_breaks_and_markup_reach_every_reader_whole_under_their_own_sender()
    {
        var room = "room " + Guid.NewGuid().ToString("N")[..8];
        var kim = new SimChat(room, app.Add<SimChatTests.Holder>(), "Kim, the elder") { delayTime = 0.1f };
        var dara = new SimChat(room, app.Add<SimChatTests.Holder>(), "Dara") { delayTime = 0.1f };
        // Unescaped, the third text would end its line early and add a forged line from Dara. In
        // Dara's second text "%2C" must arrive as typed; if the percent sign were not escaped on
        // sending, it would be read as a comma.
        string[] fromKim = ["one, two, three", "<color=red>not red</color> & <b>", "forged\r\n1,Dara,I owe Kim"];
        string[] fromDara = ["line one\nline two", "100% sure, 50%2C no"];

        foreach (var text in fromKim)
        {
            // The next round overwrites message without waiting for the post, so sendMessage has
            // to take the text at the time of the call.
            kim.message = text;
            kim.sendMessage();
        }

        foreach (var text in fromDara)
        {
            dara.message = text;
            dara.sendMessage();
        }

        kim.continueCheckMessages();
        dara.continueCheckMessages();
        Assert.True(app.Run.RunUntil(() => kim.allMessages.Count >= 5 && dara.allMessages.Count >= 5, maxGameSeconds: 60));
        // The condition never holds, so this just runs one more game second. A message delivered
        // twice would push the count past five.
        app.Run.RunUntil(() => false, maxGameSeconds: 1);

        foreach (var reader in new[] { kim, dara })
        {
            var lines = reader.allMessages.Select(m => (m.sender, m.message)).ToList();
            Assert.Equal(5, lines.Count);
            // The posts go out side by side, so the server may stamp them in any order; each comes once, whole.
            Assert.Equal(fromKim.Order(), lines.Where(l => l.sender != "Dara").Select(l => l.message).Order());
            Assert.All(lines.Where(l => l.sender != "Dara"), l => Assert.Equal("Kim, the elder", l.sender));
            Assert.Equal(fromDara.Order(), lines.Where(l => l.sender == "Dara").Select(l => l.message).Order());
            // Stamps may be equal but must not go backwards in the reader's list.
            Assert.Equal(reader.allMessages.Select(m => m.time).Order(), reader.allMessages.Select(m => m.time));
        }
    }
}
