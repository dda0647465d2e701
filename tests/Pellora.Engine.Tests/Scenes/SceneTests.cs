/*
 * Scene switching and object lookup are tested on a bare host. Scenes are registered as builder
 * callbacks under a name, requested through Engine.Scenes, and swapped in while the host steps
 * frames. Several tests rely on an object marked DontDestroyOnLoad to watch the switch from
 * outside the scene being replaced. The order of request, step and assertion matters, because a
 * request alone leaves the old scene in place.
 */
using System.Collections;
using Pellora.Engine;
using Pellora.Engine.Tests.TestSupport;

namespace Pellora.Engine.Tests.Scenes;

public class SceneTests
{
    [Fact]
    public void LoadReplacesTheSceneAtTheEndOfTheFrameAndKeepsPersistentObjects()
    {
        using var host = Hosts.Bare();
        var loaded = new List<string>();
        // Subscribing before the first load is what puts "First" in the list as well as "Second".
        host.Engine.Scenes.SceneLoaded += scene => loaded.Add(scene.Name);
        host.Register("First", scene => scene.Create("Old"));
        host.Register("Second", scene => scene.Create("New"));
        host.LoadScene("First");
        var old = host.Get("Old");
        var keeper = new GameObject("Keeper");
        var journal = new List<string>();
        keeper.AddComponent<HookRecorder>(r => r.Journal = journal);
        keeper.DontDestroyOnLoad();

        var sawOldDuringFrame = false;
        keeper.GetComponent<HookRecorder>()!.OnUpdateAction = () =>
        {
            // FrameCount is 1 during the single Step below. The guard stops the second Step from
            // requesting the scene again.
            if (host.Engine.Time.FrameCount == 1)
            {
                host.Engine.Scenes.LoadScene("Second");
                // Read straight after the request, this shows that LoadScene only queues the
                // switch: the old object is alive and the old scene is still current.
                sawOldDuringFrame = old.IsAlive && host.Scene.Name == "First";
            }
        };
        host.Step();

        Assert.True(sawOldDuringFrame);
        Assert.Equal("Second", host.Scene.Name);
        Assert.False(old.IsAlive);
        Assert.NotNull(host.Engine.Find("New"));
        Assert.Equal(["First", "Second"], loaded);
        Assert.True(keeper.IsAlive);
        Assert.True(keeper.IsPersistent);
        Assert.Same(keeper, host.Engine.Find("Keeper"));
        // Entries from before the switch are dropped, so the Update found below must come from a
        // frame run in the new scene.
        journal.Clear();
        host.Step();
        Assert.Contains("c:Update", journal);
    }

    [Fact]
    public void AsyncLoadIsDoneOnALaterFrameAndCanBeAwaited()
    {
        using var host = Hosts.Bare();
        host.Register("First", scene => scene.Create("Old"));
        host.Register("Second", scene => scene.Create("New"));
        host.LoadScene("First");
        var keeper = new GameObject("Keeper");
        // The routine's owner must outlive the first scene, or the routine would end with it and
        // never log "resumed".
        keeper.DontDestroyOnLoad();
        var runner = keeper.AddComponent<Runner>();
        var events = new List<string>();

        IEnumerator Load()
        {
            var operation = host.Engine.Scenes.LoadSceneAsync("Second");
            events.Add($"requested {host.Engine.Time.FrameCount} done={operation.IsDone}");
            yield return operation;
            events.Add($"resumed {host.Engine.Time.FrameCount} scene={host.Scene.Name}");
        }

        host.Step();
        // The routine runs up to its first yield inside this call, which is why the request is
        // logged in frame 1. The next Step both switches the scene and resumes the routine, in
        // frame 2.
        runner.StartRoutine(Load());
        Assert.Equal("First", host.Scene.Name);
        host.Step();
        Assert.Equal("Second", host.Scene.Name);
        Assert.Equal(["requested 1 done=False", "resumed 2 scene=Second"], events);
    }

    [Fact]
    public void DelayedActionOfAReplacedSceneNeverRuns()
    {
        using var host = Hosts.Bare();
        host.Register("First", scene => scene.Create("Delay").AddComponent<Runner>());
        host.Register("Second", _ => { });
        host.LoadScene("First");
        var ran = false;

        IEnumerator Delayed()
        {
            yield return new WaitForSeconds(1);
            ran = true;
        }

        host.Get("Delay").GetComponent<Runner>()!.StartRoutine(Delayed());
        // Half of the one-second wait passes before the switch. The two seconds after it would be
        // more than enough for the rest, so only the loss of the Runner can keep the flag false.
        host.RunSeconds(0.5);
        host.Engine.Scenes.LoadScene("Second");
        host.RunSeconds(2);
        Assert.False(ran);
    }

    [Fact]
    public void ObjectsCreatedWhileTheOldSceneIsTornDownLandInTheNewScene()
    {
        using var host = Hosts.Bare();
        host.Register("First", scene => scene.Create("Leaving").AddComponent<CreatesOnDestroy>());
        host.Register("Second", _ => { });
        host.LoadScene("First");
        host.Engine.Scenes.LoadScene("Second");
        // This step tears down "First", whose component creates "Farewell" from its OnDestroy.
        host.Step();

        var created = host.Get("Farewell");
        Assert.True(created.IsAlive);
        // A parentless object goes under the current scene's root, which must already be the new
        // one during teardown, or the object would be lost with the old scene.
        Assert.Same(host.Scene.Root, created.Parent);
    }

    [Fact]
    public void UnknownSceneNameIsRefused()
    {
        using var host = Hosts.Bare();
        // The name is checked when the request is made, so the caller gets the exception rather
        // than a later frame.
        Assert.Throws<ArgumentException>(() => host.Engine.Scenes.LoadScene("Nowhere"));
        Assert.Throws<ArgumentException>(() => host.Engine.Scenes.LoadSceneAsync("Nowhere"));
    }

    [Fact]
    public void ObjectsAreFoundByPathInSiblingOrder()
    {
        using var host = Hosts.Bare();
        host.BuildScene("Main", scene =>
        {
            var a = scene.Create("a");
            var b = new GameObject("b", a);
            new GameObject("c", b);
            new GameObject("second", a);
        });

        var c = host.Get("a/b/c");
        Assert.Equal("a/b/c", c.Path);
        // Each path segment must name a direct child: "a/c" skips b, and "a/b/c/d" goes one level
        // too deep.
        Assert.Null(host.Engine.Find("a/c"));
        Assert.Null(host.Engine.Find("a/b/c/d"));

        var a = host.Get("a");
        Assert.Equal(["b", "second"], a.Children.Select(x => x.Name));
        host.Get("a/second").SetAsFirstSibling();
        Assert.Equal(["second", "b"], a.Children.Select(x => x.Name));

        c.SetParent(a);
        Assert.Equal("a/c", c.Path);
        // After the move c is a child of a, so putting a under c would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    private sealed class CreatesOnDestroy : Component
    {
        protected override void OnDestroy() => _ = new GameObject(Engine, "Farewell");
    }
}
