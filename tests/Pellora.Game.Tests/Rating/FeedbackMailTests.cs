/*
 * Checks the feedback mail from its text to the program that opens it. ComposeBody and MailLink
 * are tested as plain functions; SendEmailTO is then run on a component in a scene, where
 * hub.Links records each launch and can be told to fail. The last test starts real processes
 * through ProcessUrlLauncher.
 */
using Pellora.Engine;
using Pellora.Game.Tests.Hub;

namespace Pellora.Game.Tests;

public class FeedbackMailTests
{
    [Fact]
    public void The_body_leaves_room_to_write_then_names_the_version_and_device()
    {
        Assert.Equal(
            "Write something here.....\n\n\n\nVersion:1.2.3\nDevice Info:Linux 6.1\nModel:Desk 9",
            SendEmail.ComposeBody("1.2.3", "Linux 6.1", "Desk 9"));
    }

    [Fact]
    public void Subject_and_body_are_escaped_so_they_cannot_change_the_link()
    {
        // The body carries its own "&cc=" part. Escaped to %26cc%3D it stays text within the body
        // and adds no field to the link, and the line break becomes %0A.
        var link = SendEmail.MailLink("team@pellora.test", "Hi & bye?", "a\nb&cc=evil@x.test #1");

        Assert.Equal("mailto:team@pellora.test?subject=Hi%20%26%20bye%3F&body=a%0Ab%26cc%3Devil%40x.test%20%231", link);
    }

    [Fact]
    public void The_feedback_button_opens_one_mail_link_with_the_app_version()
    {
        using var hub = new HubHost();
        hub.Host.BuildScene("Feedback", scene => scene.Create("Button").AddComponent<SendEmail>(m => m.subject_text = "Pellora feedback"));

        // SendEmailTO is called directly and not through a tap, so the test makes the engine
        // current around the call.
        using (hub.Engine.MakeCurrent())
        {
            hub.Get<SendEmail>("Button").SendEmailTO(null);
        }

        var (_, arguments) = Assert.Single(hub.Links.Launches);
        var link = Assert.Single(arguments);
        // The device text differs between machines, so only the start of the link and the presence
        // of the model line are checked.
        Assert.StartsWith("mailto:feedback@example.org?subject=Pellora%20feedback&body=Write%20something%20here.....%0A%0A%0A%0AVersion%3A1.0.0%0ADevice%20Info%3A", link);
        Assert.Contains("%0AModel%3A", link);
    }

    [Theory]
    [InlineData(GameLanguage.English, "No mail program could be opened. Please write to us at feedback@example.org")]
    [InlineData(GameLanguage.Khmer, "មិនអាចបើកកម្មវិធីអ៊ីមែលបានទេ។ សូមសរសេរមកយើងតាមអាសយដ្ឋាន feedback@example.org")]
    public void Without_a_mail_program_the_screen_says_so_and_where_to_write(GameLanguage language, string message)
    {
        using var hub = new HubHost(language);
        hub.Host.BuildScene("Feedback", scene => scene.Create("Button").AddComponent<SendEmail>());

        using (hub.Engine.MakeCurrent())
        {
            hub.Get<SendEmail>("Button").SendEmailTO(null);
        }

        Assert.Null(hub.Dialog);

        // The first launch succeeded and showed no dialog. From here launches fail, and the
        // message must name the address to write to.
        hub.Links.Fails = true;
        using (hub.Engine.MakeCurrent())
        {
            hub.Get<SendEmail>("Button").SendEmailTO(null);
        }

        Assert.Equal(message, hub.Dialog!.Message);
        // The failed attempt is recorded as well, which makes two launches.
        Assert.Equal(2, hub.Links.Launches.Count);
    }

    /// <summary>
    /// The Unix programs true and false end with exit codes 0 and 1. The third cannot be started at
    /// all and must give false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("no-such-opener-on-this-machine", false)]
    public void The_system_opener_counts_as_opened_only_when_it_did_not_fail(string program, bool opened)
    {
        Assert.Equal(opened, new ProcessUrlLauncher().Launch(program, ["mailto:feedback@example.org"]));
    }
}
