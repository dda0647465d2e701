/*
 * Checks that an action posted from another thread wakes the host at once but runs only in the
 * next frame.
 */
using Pellora.Engine;
using Pellora.Rooms;

namespace Pellora.Game.Tests.Rooms;

public sealed class FrameEventDispatcherTests
{
    [Fact]
    public async Task A_room_event_from_the_network_wakes_a_sleeping_window_and_reaches_the_game_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        using var woken = new ManualResetEventSlim();
        host.Engine.WakeRequested += woken.Set;
        var dispatcher = FrameEventDispatcher.Attach(host.Engine);
        host.Step();
        var handled = 0;

        // Posted from the connection's thread while no frame runs.
        await Task.Run(() => dispatcher.Post(() => handled++));

        // The wake-up and the handling are checked apart: after the post the host has been woken,
        // yet the action has not run until Step is called.
        Assert.True(woken.IsSet, "the post did not wake the host");
        Assert.Equal(0, handled);
        host.Step();
        Assert.Equal(1, handled);
    }
}
