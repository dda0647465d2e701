/*
 * Builds small scenes of UI controls on a headless host, feeds them taps, typed text and key
 * presses, and checks the values, listener calls and rectangles that result. Each test creates and
 * disposes its own bare host, so no state passes from one test to the next. The usual path is
 * BuildScene, then listeners, then input, with Step or RunSeconds where the checked result depends
 * on a frame or on elapsed time. Controls made inside the BuildScene callback are handed out
 * through captured locals.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Tests.TestSupport;
using Pellora.Engine.UI;

namespace Pellora.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void TextFieldTakesTypedTextWhileFocusedAndSubmitsOnReturn()
    {
        using var host = Hosts.Bare();
        // These locals are assigned inside the BuildScene callback, so that callback must have run
        // before the first use below.
        TextField field = null!;
        Label shown = null!;
        host.BuildScene("Main", scene =>
        {
            var box = scene.Create("Password");
            box.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 100));
            box.AddComponent<Shape>();
            var text = new GameObject("Text", box);
            text.Rect.Stretch();
            shown = text.AddComponent<Label>();
            var placeholder = new GameObject("Placeholder", box);
            placeholder.AddComponent<Label>().Text = "Password";
            field = box.AddComponent<TextField>(f =>
            {
                f.TextLabel = shown;
                f.Placeholder = placeholder;
                f.IsPassword = true;
                f.MaxLength = 6;
            });
        });
        var submitted = new List<string>();
        field.Submitted.AddListener(submitted.Add);

        // Not focused yet: typing goes nowhere.
        host.Type("abc");
        Assert.Equal(string.Empty, field.Text);
        // The field holds no text yet, so the placeholder is the one text on screen and the empty
        // label is not listed.
        Assert.Equal(["Password"], host.VisibleTexts());

        Assert.True(host.Tap("Password"));
        Assert.True(field.IsFocused);
        // Eight characters meet a limit of six: "secret" is kept, "99" is dropped, and the label
        // shows one asterisk for each kept character.
        host.Type("secret99");
        Assert.Equal("secret", field.Text);
        Assert.Equal("******", shown.Text);
        Assert.Equal(["******"], host.VisibleTexts());

        // Backspace takes the last of the six characters, and Return hands the listener the real
        // text rather than the asterisks.
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Return);
        Assert.Equal(["secre"], submitted);

        // No step runs before the check, so changing IsPassword has to rewrite the label at once.
        field.IsPassword = false;
        Assert.Equal("secre", shown.Text);
    }

    [Fact]
    public void KeysTypedIntoAFocusedFieldAreNoShortcuts()
    {
        using var host = Hosts.Bare();
        host.BuildScene("Main", scene =>
        {
            var box = scene.Create("Chat");
            box.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 100));
            box.AddComponent<Shape>();
            box.AddComponent<TextField>();
        });
        var shortcuts = new List<Key>();
        // The list records the keys that get past a focused field, in the order they arrive.
        host.Engine.Input.KeyPressed += shortcuts.Add;

        host.PressKey(Key.D1);
        host.Tap("Chat");
        // The focused field consumes D2: it is not raised through KeyPressed, and GetKeyDown must
        // not report it either.
        host.PressKey(Key.D2);
        Assert.False(host.Engine.Input.GetKeyDown(Key.D2));
        // Escape is passed on and also ends the focus, which is why D3 counts as a shortcut again.
        host.PressKey(Key.Escape);
        host.PressKey(Key.D3);
        Assert.Equal([Key.D1, Key.Escape, Key.D3], shortcuts);
    }

    [Fact]
    public void TheCaretBlinksAfterTheTextOnlyWhileTheFieldIsFocused()
    {
        using var host = Hosts.Bare();
        TextField field = null!;
        GameObject caret = null!;
        host.BuildScene("Main", scene =>
        {
            var box = scene.Create("Name");
            box.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 100));
            box.AddComponent<Shape>();
            var text = new GameObject("Text", box);
            text.Rect.Stretch();
            var label = text.AddComponent<Label>(l =>
            {
                l.FontSize = 40f;
                l.Alignment = TextAlignment.Left;
            });
            caret = new GameObject("Caret", box);
            caret.Rect.SetSize(new Vector2(4, 48));
            field = box.AddComponent<TextField>(f =>
            {
                f.TextLabel = label;
                f.Caret = caret;
            });
        });
        // Reads the position anew at each call, because the field moves the caret as the text
        // changes.
        float CaretX() => caret.Rect.AnchoredPosition.X;

        host.Step();
        Assert.False(caret.ActiveSelf);

        // With an empty text the caret shows at the left edge, at x = 0.
        host.Tap("Name");
        host.Step();
        Assert.True(caret.ActiveSelf);
        Assert.Equal(0f, CaretX());

        // Half an em per character with the headless measurer.
        host.Type("abc");
        host.Step();
        // A font size of 40 gives 20 units per character, so "abc" ends at 3 * 20 = 60.
        Assert.Equal(60f, CaretX());
        // The extra 0.1 seconds puts the check inside the hidden phase instead of on its boundary;
        // one more full period then lands inside the visible phase.
        host.RunSeconds(TextField.CaretBlinkSeconds + 0.1);
        Assert.False(caret.ActiveSelf);
        host.RunSeconds(TextField.CaretBlinkSeconds);
        Assert.True(caret.ActiveSelf);

        // A very long text keeps the caret inside the field.
        field.Text = new string('w', 100);
        host.Step();
        // A hundred characters measure 100 * 20 = 2000 units, so the caret is held at the field's
        // width of 600.
        Assert.Equal(600f, CaretX());

        host.PressKey(Key.Escape);
        host.Step();
        Assert.False(caret.ActiveSelf);
    }

    [Fact]
    public void NonInteractableFieldTakesNoFocus()
    {
        using var host = Hosts.Bare();
        TextField field = null!;
        host.BuildScene("Main", scene =>
        {
            var box = scene.Create("Name");
            box.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 100));
            box.AddComponent<Shape>();
            field = box.AddComponent<TextField>();
            // The box still has a Shape that can be hit, so it is this flag that makes the tap
            // below return false and leaves the field without focus.
            field.Interactable = false;
        });

        Assert.False(host.Tap("Name"));
        host.Type("x");
        Assert.Equal(string.Empty, field.Text);
    }

    [Fact]
    public void ToggleSliderAndDropDownReactToTaps()
    {
        using var host = Hosts.Bare();
        Toggle toggle = null!;
        Slider slider = null!;
        DropDown dropDown = null!;
        host.BuildScene("Main", scene =>
        {
            // The three controls sit at y = 0, 200 and 400 without overlapping, so each tap can
            // reach only the one it is meant for.
            var sound = scene.Create("Sound");
            sound.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
            sound.AddComponent<Shape>();
            var check = new GameObject("Check", sound);
            toggle = sound.AddComponent<Toggle>(t => t.CheckMark = check);

            var volume = scene.Create("Volume");
            volume.Rect.Place(Vector2.Zero, new Vector2(0, 200), new Vector2(1000, 50));
            volume.AddComponent<Shape>();
            var fill = new GameObject("Fill", volume);
            fill.Rect.Stretch();
            slider = volume.AddComponent<Slider>(s =>
            {
                s.FillRect = fill.Rect;
                s.MaxValue = 10;
                s.WholeNumbers = true;
            });

            var language = scene.Create("Language");
            language.Rect.Place(Vector2.Zero, new Vector2(0, 400), new Vector2(500, 90));
            language.AddComponent<Shape>();
            var caption = new GameObject("Caption", language).AddComponent<Label>();
            dropDown = language.AddComponent<DropDown>(d =>
            {
                d.CaptionLabel = caption;
                d.Options.AddRange(["English", "Khmer"]);
            });
        });
        var toggles = new List<bool>();
        toggle.ValueChanged.AddListener(toggles.Add);
        var choices = new List<int>();
        dropDown.ValueChanged.AddListener(choices.Add);

        // The toggle starts off, so its check mark is inactive until the first tap; the two taps
        // report true and then false.
        Assert.False(host.Get("Sound/Check").ActiveSelf);
        Assert.True(host.Tap("Sound"));
        Assert.True(host.Get("Sound/Check").ActiveSelf);
        host.Tap("Sound");
        Assert.Equal([true, false], toggles);

        // The bar is 1000 wide with a maximum of 10, so x = 730 means 7.3, which WholeNumbers
        // rounds to 7. The y of 225 is the middle of the bar, which spans 200 to 250.
        Assert.True(host.TapAt(new Vector2(730, 225)));
        Assert.Equal(7f, slider.Value);
        // The fill follows the rounded value, 7 / 10 = 0.7, not the touched position of 0.73.
        Assert.Equal(new Vector2(0.7f, 1f), host.Get("Volume/Fill").Rect.AnchorMax);

        // The search is limited to the objects under "Language", so it sees the caption but not
        // the options of the separate list.
        Assert.Equal(["English"], host.VisibleTexts("Language"));
        Assert.True(host.Tap("Language"));
        Assert.True(dropDown.IsOpen);
        // The open list is an object of its own beside the control, and its items count from 0, so
        // Item 1 is "Khmer". Choosing it closes the list and reports the index once.
        Assert.True(host.Tap("Language List/Item 1"));
        Assert.False(dropDown.IsOpen);
        Assert.Equal(1, dropDown.Value);
        Assert.Equal([1], choices);
        Assert.Equal("Khmer", dropDown.SelectedText);
        Assert.Equal(["Khmer"], host.VisibleTexts("Language"));
    }

    [Fact]
    public void GridPlacesCellsRowByRowAndFitsItsHeight()
    {
        using var host = Hosts.Bare();
        host.BuildScene("Main", scene =>
        {
            var grid = scene.Create("Grid");
            // The height starts at 0; FitContent has to grow it to the rows during the step.
            grid.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(1000, 0));
            grid.AddComponent<GridLayoutGroup>(g =>
            {
                g.CellSize = new Vector2(300, 390);
                g.Spacing = new Vector2(20, 30);
                g.Padding = new Padding(10, 5, 10, 5);
                g.FitContent = true;
            });
            for (var i = 0; i < 7; i++)
            {
                new GameObject("Cell " + i, grid);
            }

            new GameObject("Hidden", grid).SetActive(false);
        });
        host.Step();

        var grid = host.Get("Grid");
        // Padding leaves 1000 - 20 = 980 units. Three cells with two gaps take 940, while a fourth
        // would bring that to 1260.
        Assert.Equal(3, grid.GetComponent<GridLayoutGroup>()!.EffectiveColumns);
        Assert.Equal(new Vector2(10, 5), host.Get("Grid/Cell 0").Rect.CanvasBounds.Min);
        // The next column starts one cell and one gap further on, at 10 + 300 + 20 = 330. Rows
        // advance the same way: 5 + 390 + 30 = 425, then 845.
        Assert.Equal(new Vector2(330, 5), host.Get("Grid/Cell 1").Rect.CanvasBounds.Min);
        Assert.Equal(new Vector2(10, 425), host.Get("Grid/Cell 3").Rect.CanvasBounds.Min);
        Assert.Equal(new Vector2(10, 845), host.Get("Grid/Cell 6").Rect.CanvasBounds.Min);
        Assert.Equal(5 + (3 * 390) + (2 * 30) + 5, grid.Rect.Size.Y);
    }

    [Fact]
    public void ButtonListenersRunInOrderAndCanBeRemoved()
    {
        using var host = Hosts.Bare();
        Button button = null!;
        host.BuildScene("Main", scene =>
        {
            var go = scene.Create("OK");
            go.AddComponent<Shape>();
            button = go.AddComponent<Button>();
        });
        var calls = new List<string>();
        button.Clicked.AddListener(() => calls.Add("first"));
        button.Clicked.AddListener(() => calls.Add("second"));
        host.Tap("OK");
        button.Clicked.RemoveAllListeners();
        // The button still takes the tap when it has no listeners, so Tap returns true while the
        // list of calls stays as it was.
        Assert.True(host.Tap("OK"));
        Assert.Equal(["first", "second"], calls);
    }
}
