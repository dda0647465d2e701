/*
 * Drives the static StateMachine through scene changes on a headless host and checks which scene
 * ends up loaded and how often it was built. Scenes are registered under the name of their state,
 * so nameof(State.X) is the link between a request and the scene it should load. A typical test
 * builds a starting scene, creates the machine, calls ChangeState and then runs frames before it
 * looks at the result. Build counts tell a real reload from a scene that merely stayed. The final
 * test turns to ExecWithDelay, whose pending action is tied to the scene it was started in.
 */
using System.Collections;
using Pellora.AppStateMachine;
using Pellora.Engine;

namespace Pellora.Game.Tests.Frame;

public sealed class StateMachineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so the host, its log and its scenes
    /// start fresh and Dispose ends them after that test.
    /// </summary>
    private readonly FrameHost app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void Requesting_the_current_state_again_loads_nothing_until_the_state_is_reset()
    {
        var builds = app.CountingScene(nameof(State.InGameSingleMode));
        app.Host.BuildScene("Start", _ => { });
        StateMachine.Create(app.Engine);

        StateMachine.ChangeState(State.InGameSingleMode);
        app.Host.Step(3);
        Assert.Equal(1, builds());

        // The state is already current, so three more frames must leave the count at 1.
        StateMachine.ChangeState(State.InGameSingleMode);
        app.Host.Step(3);
        Assert.Equal(1, builds());

        // After a reset the same request counts as a change again, which takes the count from 1 to
        // 2.
        StateMachine.ResetState();
        StateMachine.ChangeState(State.InGameSingleMode);
        app.Host.Step(3);
        Assert.Equal(2, builds());
        Assert.Equal(State.InGameSingleMode, StateMachine.state);
    }

    [Fact]
    public void Without_a_state_machine_a_change_only_records_the_state()
    {
        // The scene is registered so that a load would succeed and be counted; with no
        // StateMachine.Create call the request must stop at the recorded state.
        var builds = app.CountingScene(nameof(State.ModeSelection));
        app.Host.BuildScene("Start", _ => { });

        StateMachine.ChangeState(State.ModeSelection);
        app.Host.Step(3);

        Assert.Equal(State.ModeSelection, StateMachine.state);
        Assert.Equal(0, builds());
        Assert.Equal("Start", app.Host.Scene.Name);
    }

    [Fact]
    public void The_leaving_scene_finishes_its_unloading_routine_before_the_next_scene_loads()
    {
        app.CountingScene(nameof(State.ModeSelection));
        app.Host.BuildScene("Slow", scene => scene.Create("Manager").AddComponent<SlowManager>());
        StateMachine.Create(app.Engine);

        StateMachine.ChangeState(State.ModeSelection);
        // 0.7 s falls inside the manager's 0.75 s wait and the next 0.1 s brings the total to 0.8
        // s, so the switch must happen between the two checks.
        app.Host.RunSeconds(0.7);
        Assert.Equal("Slow", app.Host.Scene.Name);

        app.Host.RunSeconds(0.1);
        Assert.Equal(nameof(State.ModeSelection), app.Host.Scene.Name);
    }

    [Fact]
    public void A_scene_without_a_manager_is_left_at_once_even_after_a_scene_that_had_one()
    {
        app.Host.Register("Slow", scene => scene.Create("Manager").AddComponent<SlowManager>());
        var hub = app.CountingScene(nameof(State.ModeSelection));
        app.CountingScene(nameof(State.MenuSingleMode));
        app.Host.LoadScene("Slow");
        StateMachine.Create(app.Engine);
        StateMachine.ChangeState(State.ModeSelection);
        app.Host.RunSeconds(1);
        Assert.Equal(1, hub());
        // The manager of the scene just left must be forgotten, because the next request starts
        // from a scene that has none to wait for.
        Assert.Null(StateMachine.stateManager);

        StateMachine.ChangeState(State.MenuSingleMode);
        // One frame is enough here, since no unloading routine holds the change back.
        app.Host.Step(1);

        Assert.Equal(nameof(State.MenuSingleMode), app.Host.Scene.Name);
    }

    [Fact]
    public void A_second_state_machine_removes_itself_and_the_first_keeps_working()
    {
        app.CountingScene(nameof(State.ModeSelection));
        app.Host.BuildScene("Start", _ => { });
        var first = StateMachine.Create(app.Engine);
        // This scene brings a StateMachine of its own, so loading it creates a second one while
        // the first still lives under the persistent root.
        app.Host.Register(nameof(State.MenuSingleMode), scene =>
            new GameObject(scene.Root.Engine, nameof(StateMachine), scene.Root).AddComponent<StateMachine>());

        StateMachine.ChangeState(State.MenuSingleMode);
        app.Host.Step(3);
        StateMachine.ChangeState(State.ModeSelection);
        app.Host.Step(3);

        Assert.Same(first, StateMachine.singleton);
        // Searching the persistent root by name would also find a duplicate that had moved itself
        // there instead of going away.
        Assert.Single(app.Engine.PersistentRoot.Children, c => c.Name == nameof(StateMachine));
        Assert.Equal(nameof(State.ModeSelection), app.Host.Scene.Name);
    }

    [Fact]
    public void A_state_whose_scene_this_build_lacks_is_logged_and_leaves_the_scene_in_place()
    {
        app.Host.BuildScene("Start", _ => { });
        StateMachine.Create(app.Engine);

        StateMachine.ChangeState(State.InGameMultiplayerMode_en);
        app.Host.Step(3);

        Assert.Equal("Start", app.Host.Scene.Name);
        Assert.True(app.Log.Contains("No scene for the state InGameMultiplayerMode_en"));
    }

    [Fact]
    public void A_delayed_action_runs_once_after_its_delay_and_never_once_its_scene_is_gone()
    {
        app.CountingScene("Other");
        app.Host.BuildScene("Start", _ => { });
        var ran = 0;
        ExecWithDelay.Exec(1f, () => ran++);
        // 0.9 s stays short of the 1 s delay; 0.2 s more makes 1.1 s, and the helper object must
        // be gone with its action done.
        app.Host.RunSeconds(0.9);
        Assert.Equal(0, ran);
        app.Host.RunSeconds(0.2);
        Assert.Equal(1, ran);
        Assert.Null(app.Engine.Find("ExecWithDelay"));

        ExecWithDelay.Exec(1f, () => ran++);
        // The scene is replaced while the second action is pending. Two seconds is twice its
        // delay, so a count still at 1 shows it was dropped.
        app.Engine.Scenes.LoadScene("Other");
        app.Host.RunSeconds(2);
        Assert.Equal(1, ran);
    }

    private sealed class SlowManager : StateManager
    {
        /// <summary>
        /// Holds the scene for a fixed time of frames, which gives the tests a window in which the
        /// old scene must still be loaded.
        /// </summary>
        public override IEnumerator onStateUnloading()
        {
            yield return new WaitForSeconds(0.75);
        }
    }
}
