/*
 * Pins down when a component's hooks run as objects are built, switched on and off, and destroyed.
 * HookRecorder writes its hook calls into a journal list, tagged with a letter, and the tests
 * compare that list with the exact expected order. Two timings matter throughout: creation hooks
 * run at once outside a scene builder but wait for its end inside one, and removal waits for the
 * next frame. Tests clear the journal between phases, so each list covers one phase.
 */
using Pellora.Engine;
using Pellora.Engine.Tests.TestSupport;

namespace Pellora.Engine.Tests.Components;

public class LifecycleTests
{
    [Fact]
    public void HooksRunInOrderFromBuildToDestroy()
    {
        using var host = Hosts.Bare();
        var journal = new List<string>();
        string? childSeenAtCreate = null;
        host.BuildScene("Main", scene =>
        {
            var parent = scene.Create("Parent");
            // Added before its journal, its tag and the child exist, which works only because the
            // creation hooks wait for the builder to finish.
            var recorder = parent.AddComponent<HookRecorder>();
            recorder.Journal = journal;
            recorder.Tag = "p";
            journal.Add("builder:child");
            new GameObject("Child", parent);
            journal.Add("builder:end");
            // Runs in Update, despite the variable's name. The ??= keeps the first name found, so
            // later frames do not change it.
            recorder.OnUpdateAction = () => childSeenAtCreate ??= parent.Find("Child")?.Name;
        });

        // Inside a builder the creation hooks wait for the whole tree (and the fields the builder sets).
        Assert.Equal(["builder:child", "builder:end", "p:Create", "p:Enable"], journal);

        journal.Clear();
        // Two frames, so the journal shows that Start comes once, ahead of the first Update.
        host.Step(2);
        Assert.Equal(["p:Start", "p:Update", "p:LateUpdate", "p:Update", "p:LateUpdate"], journal);
        Assert.Equal("Child", childSeenAtCreate);

        journal.Clear();
        var target = host.Get("Parent");
        target.Destroy();
        // Destroy only marks the object. It stays alive with no hook called until the next step,
        // which still gives it a full Update and LateUpdate before Disable and Destroy.
        Assert.True(target.IsAlive);
        Assert.Empty(journal);
        host.Step();
        Assert.Equal(["p:Update", "p:LateUpdate", "p:Disable", "p:Destroy"], journal);
        Assert.False(target.IsAlive);
        Assert.Null(host.Engine.Find("Parent"));
    }

    [Fact]
    public void ComponentAddedLaterCreatesAtOnceAndStartsNextFrame()
    {
        using var host = Hosts.Bare();
        // Builds an empty scene first, so the object below is created outside a builder, where
        // hooks do not wait.
        host.BuildScene("Main", _ => { });
        var journal = new List<string>();
        var gameObject = new GameObject("Late");
        // The callback sets Journal before Create runs; setting it on the returned component would
        // miss the first two entries. The tag is left at its default, "c".
        gameObject.AddComponent<HookRecorder>(r => r.Journal = journal);
        Assert.Equal(["c:Create", "c:Enable"], journal);

        host.Step();
        Assert.Equal(["c:Create", "c:Enable", "c:Start", "c:Update", "c:LateUpdate"], journal);
    }

    [Fact]
    public void EnableHooksFollowActiveInHierarchyAndStartRunsOnce()
    {
        using var host = Hosts.Bare();
        var journal = new List<string>();
        GameObject parent = null!;
        GameObject child = null!;
        host.BuildScene("Main", scene =>
        {
            parent = scene.Create("Parent");
            child = new GameObject("Child", parent);
            child.SetActive(false);
            // The object is already inactive when the recorder is added, so Create is its one hook
            // until the child is switched on.
            child.AddComponent<HookRecorder>().Journal = journal;
        });

        // Created while inactive: no enable, no start, no update.
        host.Step();
        Assert.Equal(["c:Create"], journal);

        journal.Clear();
        child.SetActive(true);
        host.Step();
        Assert.Equal(["c:Enable", "c:Start", "c:Update", "c:LateUpdate"], journal);

        journal.Clear();
        // The child's own flag stays true, but an inactive parent still disables it.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        host.Step();
        parent.SetActive(true);
        host.Step();
        // The frame with the parent hidden adds nothing after Disable. Showing it again brings
        // Enable without a second Start.
        Assert.Equal(["c:Disable", "c:Enable", "c:Update", "c:LateUpdate"], journal);
    }

    [Fact]
    public void DisabledComponentSkipsUpdatesButKeepsItsObjectActive()
    {
        using var host = Hosts.Bare();
        host.BuildScene("Main", _ => { });
        var journal = new List<string>();
        var recorder = new GameObject("A").AddComponent<HookRecorder>(r => r.Journal = journal);
        host.Step();
        journal.Clear();

        // Disable comes once, and the step that follows adds no Update or LateUpdate.
        recorder.Enabled = false;
        host.Step();
        Assert.Equal(["c:Disable"], journal);
        Assert.False(recorder.IsActiveAndEnabled);
    }

    [Fact]
    public void DestroyedObjectCountsAsNoObjectEverywhere()
    {
        using var host = Hosts.Bare();
        host.BuildScene("Main", scene =>
        {
            var parent = scene.Create("Parent");
            new GameObject("Child", parent).AddComponent<Runner>();
        });

        // The references are taken before the destruction, because the test needs to examine the
        // dead objects themselves.
        var parent = host.Get("Parent");
        var child = host.Get("Parent/Child");
        var runner = child.GetComponent<Runner>()!;
        parent.Destroy();
        // A second Destroy before the frame runs must be harmless.
        parent.Destroy();
        host.Step();

        Assert.False(child.IsAlive);
        Assert.False(runner.IsAlive);
        // Alive() turns a reference to a destroyed object into null, so callers can use ordinary
        // null checks. The child and its component die with the parent although Destroy was never
        // called on them.
        Assert.Null(runner.Alive());
        Assert.Null(child.Alive());
        Assert.Empty(host.Scene.Root.Children);
        Assert.Throws<InvalidOperationException>(() => child.AddComponent<Runner>());
    }

    [Fact]
    public void RemovedComponentLeavesItsObject()
    {
        using var host = Hosts.Bare();
        host.BuildScene("Main", _ => { });
        var journal = new List<string>();
        var gameObject = new GameObject("A");
        var recorder = gameObject.AddComponent<HookRecorder>(r => r.Journal = journal);
        gameObject.RemoveComponent(recorder);
        // Removal is delayed like destruction: until the next step the component can still be
        // found.
        Assert.Same(recorder, gameObject.GetComponent<HookRecorder>());
        host.Step();

        Assert.Null(gameObject.GetComponent<HookRecorder>());
        Assert.True(gameObject.IsAlive);
        // The removed component still gets its first frame, Start included, before Disable and
        // Destroy. The object it sat on stays alive.
        Assert.Equal(["c:Create", "c:Enable", "c:Start", "c:Update", "c:LateUpdate", "c:Disable", "c:Destroy"], journal);
    }
}
