using System.Buffers;
using Microsoft.AspNetCore.Connections;

namespace Pellora.Backend.Rooms;

/// <summary>
/// Gives the host's transports buffers from the runtime's shared array pool (see
/// <see cref="RoomSettings.SharedTransportBuffers"/>): its arrays are not pinned for their lifetime, only
/// for the moment a socket call uses them.
/// </summary>
public sealed class SharedArrayMemoryPoolFactory : IMemoryPoolFactory<byte>
{
    private int created;

    /// <summary>The pools made so far (one per transport that asked for one).</summary>
    public int Created => Volatile.Read(ref created);

    public MemoryPool<byte> Create(MemoryPoolOptions? options = null)
    {
        Interlocked.Increment(ref created);
        return new SharedArrayMemoryPool();
    }

    private sealed class SharedArrayMemoryPool : MemoryPool<byte>
    {
        // The block the transports' pipes are laid out for.
        private const int BlockSize = 4096;

        public override int MaxBufferSize => BlockSize;

        public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(minBufferSize, BlockSize);
            return new Block(ArrayPool<byte>.Shared.Rent(BlockSize));
        }

        protected override void Dispose(bool disposing)
        {
            // The arrays belong to the shared pool; nothing is held here.
        }

        private sealed class Block(byte[] array) : IMemoryOwner<byte>
        {
            private byte[]? array = array;

            public Memory<byte> Memory => array ?? throw new ObjectDisposedException(nameof(Block));

            public void Dispose()
            {
                if (Interlocked.Exchange(ref array, null) is { } returned)
                {
                    ArrayPool<byte>.Shared.Return(returned);
                }
            }
        }
    }
}
