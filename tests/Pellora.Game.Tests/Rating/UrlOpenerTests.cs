/*
 * Checks which links the game hands to the system's opener, with a recording launcher in its place
 * so that nothing really opens. OpenServerLink takes web links only, while OpenURL, for the app's
 * own links, takes mail links too.
 */
using Pellora.Engine;

namespace Pellora.Game.Tests;

public class UrlOpenerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingLauncher launcher = new();

    public UrlOpenerTests()
    {
        UrlOpener.Launcher = launcher;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The upper-case link shows that the scheme is matched without regard to case; a bare host
    /// name, an empty link and null are refused without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://store.pellora.test/app?id=1", true)]
    [InlineData("http://127.0.0.1:5080/files/", true)]
    [InlineData("HTTPS://STORE.PELLORA.TEST/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@pellora.test", false)]
    [InlineData("ftp://files.pellora.test/x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("store.pellora.test", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Links_from_a_server_open_only_when_they_are_web_links(string? link, bool opened)
    {
        Assert.Equal(opened, UrlOpener.OpenServerLink(link));
        // A refused link must not reach the launcher at all, not merely return false.
        Assert.Equal(opened ? 1 : 0, launcher.Launches.Count);
    }

    [Fact]
    public void The_link_reaches_the_opener_as_one_argument_whatever_it_holds()
    {
        // Holds a separator, spaces, command substitutions and quotes, all of which a shell would
        // act on; the link must arrive unchanged as a single argument.
        const string tricky = "https://store.pellora.test/a;rm -rf ~?q=$(id)&x=`id` \"quoted\"";

        Assert.True(UrlOpener.OpenServerLink(tricky));

        var (program, arguments) = Assert.Single(launcher.Launches);
        Assert.DoesNotContain(program, new[] { "sh", "bash", "cmd.exe", "/bin/sh" });
        Assert.Equal([tricky], arguments);
    }

    [Theory]
    [InlineData("mailto:feedback@pellora.test?subject=a", true)]
    [InlineData("https://store.pellora.test/", true)]
    [InlineData("file:///home/player/.ssh/id_rsa", false)]
    public void The_apps_own_links_may_also_be_mail_links(string link, bool opened)
    {
        Assert.Equal(opened, UrlOpener.OpenURL(link));
    }
}
