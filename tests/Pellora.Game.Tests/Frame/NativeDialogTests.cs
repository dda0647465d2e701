/*
 * Opens a two-button native dialog over an empty scene and checks how each kind of input closes
 * it. The button and dismiss callbacks add a word to the calls list, so its contents show which
 * action ran and how often. Open must run first in each test, as it sets the dialog field.
 */
using Pellora.Engine;

namespace Pellora.Game.Tests.Frame;

public sealed class NativeDialogTests : IDisposable
{
    private readonly FrameHost app = new();
    private readonly List<string> calls = [];
    private NativeDialog dialog = null!;

    public NativeDialogTests() => app.Host.BuildScene("Test", _ => { });

    public void Dispose() => app.Dispose();

    private void Open() => dialog = NativeDialog.Show("បញ្ជាក់", "Do you really want to quit?",
        [new NativeDialogButton("Yes, sure", () => calls.Add("yes")), new NativeDialogButton("No", () => calls.Add("no"))],
        () => calls.Add("dismiss"));

    [Fact]
    public void The_dialog_shows_its_texts_above_the_scene_and_a_button_closes_it_before_its_action_runs()
    {
        Open();
        app.Host.RunSeconds(0.4);
        Assert.Equal(["បញ្ជាក់", "Do you really want to quit?", "Yes, sure", "No"], app.Host.VisibleTexts());

        // Button names count from zero, so Button1 is the second one, "No".
        Assert.True(app.Host.Tap("NativeDialog/Window/Buttons/Button1"));
        app.Host.Step();

        Assert.Equal(["no"], calls);
        Assert.Null(NativeDialog.Current(app.Engine));
        Assert.Empty(app.Host.VisibleTexts());
    }

    public static TheoryData<string> Dismissals => new() { "escape", "outside", "return" };

    [Theory]
    [MemberData(nameof(Dismissals))]
    public void Escape_or_a_tap_outside_dismisses_and_return_takes_the_first_button(string how)
    {
        Open();
        app.Host.RunSeconds(0.4);
        switch (how)
        {
            case "escape":
                app.Host.PressKey(Key.Escape);
                break;
            case "outside":
                // A point near the corner of the screen, outside the dialog's window.
                Assert.True(app.Host.TapAt(new System.Numerics.Vector2(60f, 60f)));
                break;
            default:
                app.Host.PressKey(Key.Return);
                break;
        }

        app.Host.RunSeconds(0.2);
        // Return acts as the first button and gives "yes"; the other two ways run the dismiss
        // callback and no button action.
        Assert.Equal([how == "return" ? "yes" : "dismiss"], calls);
        Assert.False(dialog.IsOpen);

        // A second Escape after closing must add no further call, so a dialog reports its result
        // once.
        app.Host.PressKey(Key.Escape);
        Assert.Single(calls);
    }

    [Fact]
    public void A_tap_on_the_window_itself_changes_nothing()
    {
        Open();
        app.Host.RunSeconds(0.4);
        app.Host.Tap("NativeDialog/Window/Message");

        Assert.Empty(calls);
        Assert.True(dialog.IsOpen);
    }
}
