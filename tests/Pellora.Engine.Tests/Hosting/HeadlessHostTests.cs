/*
 * Checks the host that drives the engine in tests: which texts it reports as visible, when key
 * presses arrive, what it owns, and how it treats missing objects and throwing components. Tests
 * make their own host, build a scene in a callback and run frames by hand with Step, so frame
 * numbers are exact. The two small components at the end act inside OnUpdate, one recording and
 * one throwing, to make frame behaviour observable.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Tests.TestSupport;
using Pellora.Engine.UI;

namespace Pellora.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void VisibleTextsSkipWhatAPlayerCannotSee()
    {
        using var host = Hosts.Bare();
        host.BuildScene("Main", scene =>
        {
            var panel = scene.Create("Panel");
            panel.Rect.Stretch();
            AddLabel(panel, "Title", "<color=yellow>Top</color> players");
            AddLabel(panel, "Hidden", "inactive").SetActive(false);
            AddLabel(panel, "Empty", string.Empty);
            AddLabel(panel, "Collapsed", "scale zero").Rect.LocalScale = Vector2.Zero;
            var faded = AddLabel(panel, "Faded", "faded out");
            faded.AddComponent<FadeGroup>().Alpha = 0f;
            AddLabel(panel, "Clear", "clear colour").GetComponent<Label>()!.Color = Color.Clear;
            var row = AddLabel(panel, "Row", "1. Dara");
            AddLabel(row, "Score", "120\n<color=green>+5</color>");
        });

        // Three labels remain, parent before child. Colour tags are stripped, while the line break
        // inside Score is kept. Inactive, empty, zero-scaled, faded and fully transparent labels
        // drop out.
        Assert.Equal(["Top players", "1. Dara", "120\n+5"], host.VisibleTexts());
        Assert.Equal(["1. Dara", "120\n+5"], host.VisibleTexts("Panel/Row"));

        // Panel/Row has no FadeGroup of its own, so these checks fail unless the host also looks
        // at the parents above the path it is asked about.
        host.Get("Panel").AddComponent<FadeGroup>().Alpha = 0f;
        Assert.Empty(host.VisibleTexts());
        Assert.Empty(host.VisibleTexts("Panel/Row"));
        Assert.False(host.IsVisible("Panel/Row"));
    }

    [Fact]
    public void KeysAreSeenInTheFrameAfterThePress()
    {
        using var host = Hosts.Bare();
        var backs = new List<long>();
        host.BuildScene("Main", scene => scene.Create("Screen").AddComponent<BackListener>().Seen = backs);
        var pressed = new List<Key>();
        host.Engine.Input.KeyPressed += pressed.Add;

        // This is frame 1, so the press falls between frames and must show up in frame 2, the
        // number expected below.
        host.Step();
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal([2L], backs);
        Assert.Equal([Key.Escape], pressed);
        // PressKey leaves nothing held down: once the frame that reported the key is over, GetKey
        // is false again.
        Assert.False(host.Engine.Input.GetKey(Key.Escape));
    }

    [Fact]
    public void TappingAMissingObjectIsATestError()
    {
        using var host = Hosts.Bare();
        host.BuildScene("Main", _ => { });
        Assert.Throws<InvalidOperationException>(() => host.Tap("Nowhere/Button"));
    }

    [Fact]
    public void HostWithServicesHasItsOwnDataFolderAndRemovesItOnDispose()
    {
        string folder;
        // The block disposes the host before the last assertion, while the folder path outlives
        // it.
        using (var host = new HeadlessHost())
        {
            folder = host.DataFolder!;
            Assert.True(Directory.Exists(folder));
            Assert.True(host.Engine.TryGetService<SettingsStore>(out _));
            Assert.True(host.Engine.TryGetService<IAudioOutput>(out _));
            Assert.True(host.Engine.TryGetService<StorageFolders>(out _));
            // Both hosts are alive at this point, so a shared folder would be caught.
            using var other = new HeadlessHost();
            Assert.NotEqual(folder, other.DataFolder);
        }

        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void EachHostIsCurrentOnItsOwnThread()
    {
        using var host = Hosts.Bare();
        Assert.Same(host.Engine, GameEngine.Current);
        // Starts non-null, so the final null proves that the thread ran and stored its own answer.
        GameEngine? seenElsewhere = host.Engine;
        var thread = new Thread(() =>
        {
            seenElsewhere = GameEngine.Current;
        });
        thread.Start();
        thread.Join();
        Assert.Null(seenElsewhere);
    }

    [Fact]
    public void ComponentErrorsFailTheTestWhenAskedAndAreLoggedOtherwise()
    {
        using (var strict = Hosts.Bare())
        {
            strict.BuildScene("Main", scene => scene.Create("Bad").AddComponent<Faulty>());
            // With the options of Hosts.Bare the component's exception comes straight out of Step.
            Assert.Throws<InvalidOperationException>(() => strict.Step());
        }

        using var lenient = new HeadlessHost(new HeadlessHostOptions { InstallServices = false, RethrowErrors = false });
        using var log = Log.Capture();
        lenient.BuildScene("Main", scene => scene.Create("Bad").AddComponent<Faulty>());
        lenient.Step(2);
        // Faulty throws once per frame, so two errors in two frames show that it is still updated
        // after its first failure.
        Assert.Equal(2, lenient.Engine.ErrorCount);
        Assert.Contains(log.Texts, t => t.StartsWith("Error in Faulty.Update on \"Bad\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns the object rather than the label, so callers can hide it, scale it, fade it or hang
    /// another label below it.
    /// </summary>
    private static GameObject AddLabel(GameObject parent, string name, string text)
    {
        var gameObject = new GameObject(name, parent);
        gameObject.Rect.SizeDelta = new Vector2(400, 80);
        gameObject.AddComponent<Label>().Text = text;
        return gameObject;
    }

    private sealed class BackListener : Component
    {
        public List<long> Seen { get; set; } = [];

        protected override void OnUpdate()
        {
            if (Engine.Input.IsBackPressed)
            {
                // Stores the frame number instead of a flag, so a late or repeated report fails
                // the test too.
                Seen.Add(Time.FrameCount);
            }
        }
    }

    private sealed class Faulty : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("broken");
    }
}
