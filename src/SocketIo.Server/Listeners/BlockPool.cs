using System.Buffers;
using System.Collections.Concurrent;

namespace SocketIo.Server.Listeners;

/// <summary>
/// Fixed blocks for the connections' pipes, kept for reuse. The shared array pool keeps only a
/// few arrays a thread, so with thousands of connections each holding a block for a moment it
/// made a new 4 KB array for nearly every message, and the collector paid for all of them.
/// </summary>
internal sealed class BlockPool(int retain) : MemoryPool<byte>
{
    public const int BlockSize = 4096;

    private const int ThreadCacheSize = 256;

    // Most blocks are taken and given back on the same loop thread: a small stack of its own
    // first, the shared queue behind it.
    [ThreadStatic] private static Stack<Block>? t_cache;

    private readonly ConcurrentQueue<Block> _free = new();
    private int _count;

    public override int MaxBufferSize => BlockSize;

    public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
    {
        if (minBufferSize > BlockSize) throw new ArgumentOutOfRangeException(nameof(minBufferSize));
        if (t_cache is { Count: > 0 } cache && cache.Peek().Pool == this) return cache.Pop();
        if (_free.TryDequeue(out var block))
        {
            Interlocked.Decrement(ref _count);
            return block;
        }
        return new Block(this);
    }

    private void Return(Block block)
    {
        var cache = t_cache ??= new Stack<Block>(ThreadCacheSize);
        if (cache.Count < ThreadCacheSize && (cache.Count == 0 || cache.Peek().Pool == this))
        {
            cache.Push(block);
            return;
        }
        // Past a peak 16 MB of blocks are plenty; the rest go to the collector.
        if (Interlocked.Increment(ref _count) > retain)
        {
            Interlocked.Decrement(ref _count);
            return;
        }
        _free.Enqueue(block);
    }

    protected override void Dispose(bool disposing)
    {
    }

    private sealed class Block(BlockPool pool) : IMemoryOwner<byte>
    {
        public BlockPool Pool => pool;

        // Pinned from the start: reads and sends take its address without pinning it each time.
        private readonly byte[] _array = GC.AllocateUninitializedArray<byte>(BlockSize, pinned: true);

        public Memory<byte> Memory => _array;

        public void Dispose() => pool.Return(this);
    }
}
