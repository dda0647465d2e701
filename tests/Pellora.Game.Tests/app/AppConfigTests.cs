/*
 * Checks that the built-in configuration exists and holds usable values, and that FromJson builds
 * the server address and survives broken text.
 */
using Pellora.Engine;

namespace Pellora.Game.Tests;

public class AppConfigTests
{
    [Fact]
    public void Built_in_configuration_is_found_and_read()
    {
        Assert.True(BuiltInResources.Store.Exists(AppConfig.RESOURCE_PATH));
        var config = AppConfig.Instance;

        Assert.Equal(30f, config.durationForOneQuestion);
        Assert.True(config.currentVersionCode > 0);
        Assert.Equal(GameMode.Single, config.gameMode);
        Assert.StartsWith("http://", config.serverUrl);
        Assert.EndsWith("/", config.serverUrl);
    }

    /// <summary>
    /// The address gets its scheme and closing slash added, and gameMode 1 is read as Multiplayer.
    /// </summary>
    [Fact]
    public void Server_address_is_built_from_ip_and_port()
    {
        var config = AppConfig.FromJson("""{ "serverIP": "10.0.0.7", "serverPort": "8080", "gameMode": 1 }""");

        Assert.Equal("http://10.0.0.7:8080/", config.serverUrl);
        Assert.Equal(GameMode.Multiplayer, config.gameMode);
    }

    [Fact]
    public void Unreadable_configuration_keeps_working_defaults_and_says_why()
    {
        using var log = Log.Capture();

        var config = AppConfig.FromJson("{ broken");

        // The 30 seconds come from the defaults, since nothing could be read. Exactly one log line
        // may appear.
        Assert.Equal(30f, config.durationForOneQuestion);
        Assert.StartsWith("Cannot read Settings/ApplicationCfg", Assert.Single(log.Lines).Text);
    }
}
