/*
 * Checks the lifetime of the GameSystem holder: it is created once, survives scene loads under the
 * engine's persistent root, and belongs to one engine. GameSystem.Instance and the state machine
 * are reached statically but resolve through the current engine, so switching engines switches
 * both.
 */
using Pellora.Engine;

namespace Pellora.Game.Tests.Frame;

public sealed class GameSystemTests : IDisposable
{
    private readonly FrameHost app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void The_holder_is_made_once_with_its_services_and_reads_the_local_corrects_at_that_moment()
    {
        Settings.Current.SetInt(StoredKeys.LOCAL_CORRECTS, 25);
        app.Host.BuildScene("Start", _ => { });

        var system = GameSystem.Instance;
        // Changed after the holder exists. Still seeing 25 after the reload shows that the value
        // was read once, at creation, and not again.
        Settings.Current.SetInt(StoredKeys.LOCAL_CORRECTS, 30);
        app.Engine.Scenes.LoadScene("Start");
        app.Host.Step(2);

        Assert.Same(system, GameSystem.Instance);
        Assert.Equal(25, system.localCorrects);
        Assert.Equal(1, system._isFirstLoad);
        Assert.Equal(["RateSystem", "VYXGameManager", "BackgroundDownloader"], system.GameObject.Children.Select(c => c.Name));
        Assert.Same(system.assetBackgroundDownloader, system.GameObject.Find("BackgroundDownloader")!.GetComponent<ZUN_AssetBundleDownloaderInBackground>());
        Assert.Single(app.Engine.PersistentRoot.Children, c => c.Name == GameSystem.OBJECT_NAME);
    }

    [Fact]
    public void Each_running_engine_has_its_own_holder_and_state()
    {
        app.Host.BuildScene("Start", _ => { });
        var mine = GameSystem.Instance;
        AppStateMachine.StateMachine.ChangeState(AppStateMachine.State.MenuSingleMode);

        // Creating a host makes its engine current, so the same static calls now reach a different
        // holder and a state machine still at None.
        using (var other = new HeadlessHost())
        {
            Assert.NotSame(mine, GameSystem.Instance);
            Assert.Equal(AppStateMachine.State.None, AppStateMachine.StateMachine.state);
        }

        // Makes the first engine current again for this block, where its holder and state must be
        // untouched.
        using (app.Engine.MakeCurrent())
        {
            Assert.Same(mine, GameSystem.Instance);
            Assert.Equal(AppStateMachine.State.MenuSingleMode, AppStateMachine.StateMachine.state);
        }
    }
}
