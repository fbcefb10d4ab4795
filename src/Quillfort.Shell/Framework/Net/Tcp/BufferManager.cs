using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Net;

/// <summary>One byte block cut into equal slices and lent to I/O contexts, so that traffic allocates no buffers.</summary>
public class BufferManager
{
    readonly int _buffSize;
    readonly byte[] _bufferBlocks;
    readonly ConcurrentStack<int> _freeIndexPool = new();
    int _currentIndex;

    public BufferManager(int buffNum, int buffSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(buffNum);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(buffSize);
        _buffSize = buffSize;
        _bufferBlocks = new byte[checked(buffNum * buffSize)];
    }

    /// <summary>Gives the context a slice: one handed back earlier, else the next unused one.</summary>
    public void SetBuffer(SocketAsyncEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (_freeIndexPool.TryPop(out var reused))
        {
            args.SetBuffer(_bufferBlocks, reused, _buffSize);
            return;
        }
        int offset;
        do
        {
            offset = Volatile.Read(ref _currentIndex);
            if (offset > _bufferBlocks.Length - _buffSize)
                // An out-of-memory error of the kind code raises for itself, not the runtime's own.
                throw new InsufficientMemoryException("Not enough memory to use");
        }
        while (Interlocked.CompareExchange(ref _currentIndex, offset + _buffSize, offset) != offset);
        args.SetBuffer(_bufferBlocks, offset, _buffSize);
    }

    /// <summary>Takes the context's slice back for a later SetBuffer and leaves the context without a buffer.</summary>
    public void FreeBuffer(SocketAsyncEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Buffer != _bufferBlocks)
            return;
        _freeIndexPool.Push(args.Offset);
        args.SetBuffer(null, 0, 0);
    }
}
