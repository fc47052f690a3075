using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using static SocketIo.Server.Listeners.LinuxNative;

namespace SocketIo.Server.Listeners;

/// <summary>
/// One thread with its own epoll set, level-triggered: it owns its connections, reads a readable
/// socket once, runs whatever the bytes set off (HTTP, the WebSocket framing, the handlers) right
/// there, and at the end of the round sends what was queued to each connection with one call.
/// Other threads hand it work through a queue and an eventfd.
/// </summary>
internal sealed unsafe class EventLoop : IDisposable
{
    private const int MaxEvents = 256;
    private const long WakeData = -1;
    internal const int ScratchSize = 64 * 1024;

    [ThreadStatic] private static EventLoop? t_current;

    private readonly int _epoll;
    private readonly int _wake;
    private readonly Thread _thread;
    private readonly ConcurrentQueue<LoopConnection> _posted = new();
    private readonly List<LoopConnection> _dirty = new(64);
    private readonly List<int> _freeLater = new();
    private readonly Stack<int> _free = new();
    private LoopConnection?[] _slots = new LoopConnection?[64];
    private int _used;
    private int _signaled;
    private volatile bool _stopping;
    private readonly Lock _wakeLock = new();
    private bool _fdsClosed;

    /// <summary>Where a read lands before it is copied into the connection's input (native, so it needs no pinning).</summary>
    internal readonly byte* Scratch;

    public EventLoop(int index)
    {
        _epoll = EpollCreate(EPOLL_CLOEXEC);
        if (_epoll < 0) throw new IOException("epoll_create1 failed: " + Marshal.GetLastPInvokeError());
        _wake = EventFd(0, EFD_CLOEXEC | EFD_NONBLOCK);
        if (_wake < 0) throw new IOException("eventfd failed: " + Marshal.GetLastPInvokeError());
        if (Control(_epoll, EPOLL_CTL_ADD, _wake, EPOLLIN, WakeData) != 0)
            throw new IOException("epoll_ctl failed: " + Marshal.GetLastPInvokeError());
        Scratch = (byte*)NativeMemory.Alloc(ScratchSize);
        _thread = new Thread(Run) { IsBackground = true, Name = "socket loop " + index };
        _thread.Start();
    }

    public bool IsCurrent => t_current == this;

    internal int EpollFd => _epoll;

    /// <summary>Hands a connection with new work to the loop, from any thread.</summary>
    public void Post(LoopConnection c)
    {
        _posted.Enqueue(c);
        if (Interlocked.Exchange(ref _signaled, 1) == 0) Signal();
    }

    private void Signal()
    {
        // Under the lock, as the fd is closed under it: a closed fd's number may already be another socket's.
        lock (_wakeLock)
        {
            if (_fdsClosed) return;
            long one = 1;
            Write(_wake, (byte*)&one, 8);
        }
    }

    /// <summary>On the loop thread: the connection has output to send once this round's events are handled.</summary>
    public void MarkDirty(LoopConnection c) => _dirty.Add(c);

    internal int Register(LoopConnection c)
    {
        int slot;
        if (_free.Count > 0) slot = _free.Pop();
        else
        {
            if (_used == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            slot = _used++;
        }
        _slots[slot] = c;
        return slot;
    }

    /// <summary>The slot is reused only after this round, as events of this round may still name it.</summary>
    internal void Unregister(int slot)
    {
        _slots[slot] = null;
        _freeLater.Add(slot);
    }

    private void Run()
    {
        t_current = this;
        byte* events = (byte*)NativeMemory.Alloc((nuint)(MaxEvents * EventSize));
        try
        {
            while (!_stopping)
            {
                RunPosted();
                SendDirty();
                foreach (var s in _freeLater) _free.Push(s);
                _freeLater.Clear();
                int n = EpollWait(_epoll, events, MaxEvents, -1);
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == EINTR) continue;
                    throw new IOException("epoll_wait failed: " + Marshal.GetLastPInvokeError());
                }
                for (int i = 0; i < n; i++)
                {
                    byte* ev = events + i * EventSize;
                    uint flags = *(uint*)ev;
                    long data = *(long*)(ev + EventDataOffset);
                    if (data == WakeData)
                    {
                        long count;
                        Read(_wake, (byte*)&count, 8);
                        Volatile.Write(ref _signaled, 0);
                        RunPosted();
                        continue;
                    }
                    var c = _slots[(int)data];
                    if (c is null) continue;
                    try
                    {
                        c.OnEvents(flags);
                    }
                    catch (Exception e)
                    {
                        // What runs inline is Kestrel's and the application's; one connection's
                        // fault must not end the loop of all the others.
                        c.Fail(e);
                    }
                }
            }
        }
        finally
        {
            NativeMemory.Free(events);
            for (int i = 0; i < _used; i++) _slots[i]?.Fail(new ObjectDisposedException("the event loop stopped"));
            NativeMemory.Free(Scratch);
            lock (_wakeLock)
            {
                _fdsClosed = true;
                LinuxNative.Close(_wake);
                LinuxNative.Close(_epoll);
            }
        }
    }

    private void RunPosted()
    {
        while (_posted.TryDequeue(out var c))
        {
            try
            {
                c.RunPosted();
            }
            catch (Exception e)
            {
                c.Fail(e);
            }
        }
    }

    private void SendDirty()
    {
        // Sending can wake a writer that queues more, so the list may grow while it is walked.
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            try
            {
                c.SendPending();
            }
            catch (Exception e)
            {
                c.Fail(e);
            }
        }
        _dirty.Clear();
    }

    public void Dispose()
    {
        _stopping = true;
        Signal();
        if (!IsCurrent) _thread.Join(TimeSpan.FromSeconds(5));
    }
}
