using System.Runtime.CompilerServices;

namespace Pellora.Game.Tests.Support;

/// <summary>
/// The tests run side by side, and each holds a thread while it steps its game and waits on real
/// servers (the backend in process, scripted peers that hold an answer back on purpose). With the
/// pool's default minimum, such waits starve the very workers that would answer them, so answers
/// arrive seconds late at random. Starting with enough workers keeps timing honest.
/// </summary>
internal static class TestThreads
{
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
