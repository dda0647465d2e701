using Pellora.Backend.Content;

namespace Pellora.Game.Tests.ContentServer;

public sealed class ShippedWriteCookieTests
{
    [Fact]
    public void The_cookie_every_build_carries_is_the_one_a_server_of_its_own_refuses()
    {
        // Whatever a build ships is known to everyone who has the game; a standalone server must not take it.
        var shipped = AppConfig.FromJson(BuiltInResources.Store.LoadText(AppConfig.RESOURCE_PATH)).contentWriteCookie;

        Assert.Equal(ContentWriteAccess.PublicCookie, shipped);
    }
}
