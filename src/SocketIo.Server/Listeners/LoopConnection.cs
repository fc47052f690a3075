using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using static SocketIo.Server.Listeners.LinuxNative;

namespace SocketIo.Server.Listeners;

/// <summary>
/// A TCP connection served by one <see cref="EventLoop"/>. Its pipes run their continuations
/// inline, so the reader of the input (Kestrel, then the WebSocket framing) runs on the loop
/// thread when a read is flushed in, and output flushed there is sent at the end of the round.
/// Everything that touches the socket runs on the loop thread.
/// </summary>
internal sealed class LoopConnection : ConnectionContext, IConnectionIdFeature, IConnectionTransportFeature,
    IConnectionItemsFeature, IConnectionLifetimeFeature, IMemoryPoolFeature, IDuplexPipe
{
    // Work handed over from other threads, as bits; the loop takes them all at once.
    private const int PostAdd = 1, PostOutput = 2, PostResume = 4, PostAbort = 8, PostInputDone = 16;

    private static readonly TimeSpan DisposeTimeout = TimeSpan.FromSeconds(5);
    private static long s_lastId;

    private readonly EventLoop _loop;
    private readonly Socket _socket;
    private readonly int _fd;
    private readonly Pipe _input;
    private readonly Pipe _output;
    private readonly OutputWriter _writer;
    private readonly CancellationTokenSource _closedCts = new();
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _closedDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ILogger? _log;
    private readonly IFeatureCollection _features = new FeatureCollection();
    private IDictionary<object, object?>? _items;
    private string? _id;

    private int _posted;
    private ConnectionAbortedException? _abortReason;

    // Loop thread only.
    private int _slot = -1;
    private uint _interest;
    private bool _readPaused;   // the input is full: no reads until its reader catches up
    private bool _inputDone;
    private bool _inputWriterDone;
    private bool _writeBlocked; // the socket's buffer is full: wait for EPOLLOUT
    private bool _dirty;
    private bool _shut;
    private bool _closedFired;
    private TaskCompletionSource<ConnectionContext>? _connecting; // an outbound connect not yet done

    // A connection whose writers send what they flush themselves: the lock keeps the socket and
    // the output's reader to one thread at a time. Null: everything is sent by the loop.
    private readonly Lock? _sendLock;
    [ThreadStatic] private static byte[]? t_sendScratch;
    [ThreadStatic] private static bool t_sending;

    public LoopConnection(EventLoop loop, Socket socket, PipeOptions inputOptions, PipeOptions outputOptions, ILogger? log,
        bool sendOnWriter = false, bool connecting = false)
    {
        _log = log;
        if (sendOnWriter) _sendLock = new Lock();
        MemoryPool = inputOptions.Pool;
        _loop = loop;
        _socket = socket;
        _fd = (int)socket.SafeHandle.DangerousGetHandle();
        _input = new Pipe(inputOptions);
        _output = new Pipe(outputOptions);
        _writer = new OutputWriter(_output.Writer, this);
        // Not while connecting: the socket's own look at a connect under way can take its result.
        if (!connecting)
        {
            LocalEndPoint = socket.LocalEndPoint;
            RemoteEndPoint = socket.RemoteEndPoint;
        }
        ConnectionClosed = _closedCts.Token;
        _features.Set<IConnectionIdFeature>(this);
        _features.Set<IConnectionTransportFeature>(this);
        _features.Set<IConnectionItemsFeature>(this);
        _features.Set<IConnectionLifetimeFeature>(this);
        _features.Set<IMemoryPoolFeature>(this);
    }

    /// <summary>Its place under the connection limits, given back when the socket is closed.</summary>
    internal ConnectionLease? Lease
    {
        get => _lease;
        init
        {
            _lease = value;
            if (value is not null) _features.Set(value);
        }
    }

    private readonly ConnectionLease? _lease;

    public override string ConnectionId
    {
        get => _id ??= "L" + Interlocked.Increment(ref s_lastId).ToString("X", System.Globalization.CultureInfo.InvariantCulture);
        set => _id = value;
    }

    public override IFeatureCollection Features => _features;

    public override IDictionary<object, object?> Items
    {
        get => _items ??= new Dictionary<object, object?>();
        set => _items = value;
    }

    public override IDuplexPipe Transport { get; set; } = null!;

    public MemoryPool<byte> MemoryPool { get; }

    PipeReader IDuplexPipe.Input => _input.Reader;
    PipeWriter IDuplexPipe.Output => _writer;

    /// <summary>Starts the connection on its loop.</summary>
    public void Start()
    {
        Transport = this;
        Post(PostAdd);
    }

    /// <summary>
    /// Starts a socket whose non-blocking connect is under way: the loop waits for it to become
    /// writable, and the task ends once it is connected (or fails with why it is not).
    /// </summary>
    public Task<ConnectionContext> StartConnecting()
    {
        Transport = this;
        _connecting = new TaskCompletionSource<ConnectionContext>(TaskCreationOptions.RunContinuationsAsynchronously);
        var task = _connecting.Task;
        Post(PostAdd);
        return task;
    }

    public override void Abort(ConnectionAbortedException abortReason)
    {
        Interlocked.CompareExchange(ref _abortReason, abortReason, null);
        Post(PostAbort);
    }

    public override async ValueTask DisposeAsync()
    {
        // What was written still goes out (the close frame of a WebSocket, the end of a response);
        // the loop closes the socket once the output is sent.
        _input.Reader.Complete();
        _writer.Complete();
        try
        {
            await _closed.Task.WaitAsync(DisposeTimeout);
        }
        catch (TimeoutException)
        {
            // A peer that does not read must not hold the connection for ever.
            Abort(new ConnectionAbortedException("The connection was disposed."));
            await _closed.Task;
        }
        // The token's callbacks have run before it goes.
        await _closedDone.Task;
        _closedCts.Dispose();
    }

    private void Post(int work)
    {
        if (Interlocked.Or(ref _posted, work) == 0) _loop.Post(this);
    }

    /// <summary>Output was flushed: sent at the end of this round on the loop, else handed to it.</summary>
    internal void OnOutput()
    {
        if (_loop.IsCurrent)
        {
            if (_dirty || _shut) return;
            _dirty = true;
            _loop.MarkDirty(this);
        }
        else if (_sendLock is not null) SendOnWriter();
        else Post(PostOutput);
    }

    /// <summary>
    /// On the thread that flushed: sends what the socket takes at once, without waking the loop.
    /// What it does not take (a full socket, the end of the output) is left to the loop.
    /// </summary>
    private unsafe void SendOnWriter()
    {
        // A flush set off by this thread's own send (a writer it let go on) is left to the loop.
        if (t_sending)
        {
            Post(PostOutput);
            return;
        }
        bool toLoop = false;
        int error = 0;
        lock (_sendLock!)
        {
            if (_shut || _writeBlocked || _connecting is not null) return;
            var reader = _output.Reader;
            if (!reader.TryRead(out var result)) return;
            var buffer = result.Buffer;
            if (result.IsCanceled || result.IsCompleted)
            {
                reader.AdvanceTo(buffer.Start);
                toLoop = result.IsCompleted;
            }
            else if (buffer.IsEmpty) reader.AdvanceTo(buffer.End);
            else
            {
                nint n;
                // The loop's scratch is the loop's; a writer thread has its own.
                fixed (byte* scratch = t_sendScratch ??= new byte[EventLoop.ScratchSize]) n = SendOnce(buffer, scratch, out _);
                if (n < 0)
                {
                    error = Marshal.GetLastPInvokeError();
                    reader.AdvanceTo(buffer.Start);
                    if (error is EAGAIN or EINTR)
                    {
                        error = 0;
                        toLoop = true;
                    }
                }
                else
                {
                    toLoop = n < buffer.Length;
                    t_sending = true;
                    try
                    {
                        reader.AdvanceTo(buffer.GetPosition(n));
                    }
                    finally
                    {
                        t_sending = false;
                    }
                }
            }
        }
        if (error != 0) Abort(new ConnectionAbortedException("send failed: " + error));
        else if (toLoop) Post(PostOutput);
    }

    // ---- on the loop thread ---------------------------------------------------------------

    internal void RunPosted()
    {
        int work = Interlocked.Exchange(ref _posted, 0);
        if ((work & PostAdd) != 0) Add();
        if (_shut) return;
        if ((work & PostAbort) != 0)
        {
            Shut(_abortReason ?? new ConnectionAbortedException());
            return;
        }
        if ((work & PostInputDone) != 0) EndInput(null);
        if ((work & PostResume) != 0 && _readPaused)
        {
            _readPaused = false;
            UpdateInterest();
        }
        if ((work & PostOutput) != 0) OnOutput();
    }

    private void Add()
    {
        _slot = _loop.Register(this);
        _interest = _connecting is null ? EPOLLIN | EPOLLRDHUP : EPOLLOUT;
        if (Control(_loop.EpollFd, EPOLL_CTL_ADD, _fd, _interest, _slot) != 0)
            Shut(new ConnectionResetException("epoll_ctl failed: " + Marshal.GetLastPInvokeError()));
    }

    private void UpdateInterest()
    {
        if (_shut || _connecting is not null) return;
        uint want = (_readPaused || _inputDone ? 0 : EPOLLIN | EPOLLRDHUP) | (_writeBlocked ? EPOLLOUT : 0);
        if (want == _interest) return;
        _interest = want;
        Control(_loop.EpollFd, EPOLL_CTL_MOD, _fd, want, _slot);
    }

    internal void OnEvents(uint events)
    {
        if (_shut) return;
        if (_connecting is not null)
        {
            FinishConnect();
            return;
        }
        if ((events & EPOLLOUT) != 0 && _writeBlocked)
        {
            _writeBlocked = false;
            UpdateInterest();
            SendPending();
            if (_shut) return;
        }
        if ((events & (EPOLLIN | EPOLLRDHUP | EPOLLHUP | EPOLLERR)) != 0)
        {
            if (!_inputDone && !_readPaused) Receive();
            // Both ways down or an error, and nothing more to read: the connection is gone.
            if (!_shut && (events & (EPOLLHUP | EPOLLERR)) != 0 && (_inputDone || _readPaused))
                Shut(new ConnectionResetException("The connection was reset."));
        }
    }

    private void FinishConnect()
    {
        var connecting = _connecting!;
        // Writable or failed: the socket's pending error says which.
        int error = PendingError(_fd);
        if (error != 0)
        {
            Shut(new ConnectionResetException("connect failed: " + error));
            return;
        }
        _connecting = null;
        LocalEndPoint = _socket.LocalEndPoint;
        UpdateInterest();
        connecting.TrySetResult(this);
        // Anything flushed while connecting goes out now.
        OnOutput();
    }

    /// <summary>One read; a short read means the socket is empty, and level-triggered epoll tells of more.</summary>
    private unsafe void Receive()
    {
        nint n = Recv(_fd, _loop.Scratch, EventLoop.ScratchSize, 0);
        if (n > 0)
        {
            _input.Writer.Write(new ReadOnlySpan<byte>(_loop.Scratch, (int)n));
            var flush = _input.Writer.FlushAsync();
            if (!flush.IsCompleted)
            {
                _readPaused = true;
                UpdateInterest();
                _ = ResumeAfterAsync(flush);
            }
            else if (flush.Result.IsCompleted) StopReading();
            return;
        }
        if (n == 0)
        {
            EndInput(null);
            return;
        }
        int errno = Marshal.GetLastPInvokeError();
        if (errno is EAGAIN or EINTR) return;
        var error = new ConnectionResetException("recv failed: " + errno);
        EndInput(error);
        Shut(error);
    }

    private async Task ResumeAfterAsync(ValueTask<FlushResult> flush)
    {
        try
        {
            var r = await flush;
            Post(r.IsCompleted ? PostInputDone : PostResume);
        }
        catch (Exception)
        {
            Post(PostInputDone);
        }
    }

    /// <summary>The reader of the input has gone: nothing more is read, the output may still go out.</summary>
    private void StopReading()
    {
        _inputDone = true;
        UpdateInterest();
    }

    private void EndInput(Exception? error)
    {
        if (_inputWriterDone) return;
        _inputDone = _inputWriterDone = true;
        _input.Writer.Complete(error);
        UpdateInterest();
        // As Kestrel's socket transport does: the peer is gone once its side ends, which is how a
        // waiting long-poll learns that its client left.
        FireConnectionClosed();
    }

    private void FireConnectionClosed()
    {
        if (_closedFired) return;
        _closedFired = true;
        ThreadPool.UnsafeQueueUserWorkItem(static c =>
        {
            try
            {
                c._closedCts.Cancel();
            }
            catch (Exception e)
            {
                c._log?.LogError(e, "A callback of connection {Id}'s ConnectionClosed failed.", c.ConnectionId);
            }
            c._closedDone.TrySetResult();
        }, this, preferLocal: false);
    }

    /// <summary>Sends everything flushed so far with one call, as far as the socket takes it.</summary>
    internal void SendPending()
    {
        if (_sendLock is null)
        {
            SendPendingCore();
            return;
        }
        lock (_sendLock) SendPendingCore();
    }

    private unsafe void SendPendingCore()
    {
        _dirty = false;
        if (_shut || _writeBlocked || _connecting is not null) return;
        var reader = _output.Reader;
        if (!reader.TryRead(out var result)) return;
        var buffer = result.Buffer;
        if (result.IsCanceled)
        {
            reader.AdvanceTo(buffer.Start);
            return;
        }
        if (buffer.IsEmpty)
        {
            reader.AdvanceTo(buffer.End);
            if (result.IsCompleted) Shut(null);
            return;
        }
        nint n = SendOnce(buffer, _loop.Scratch, out long attempted);
        if (n < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            reader.AdvanceTo(buffer.Start);
            if (errno is EAGAIN or EINTR)
            {
                _writeBlocked = true;
                UpdateInterest();
                return;
            }
            Shut(new ConnectionResetException("send failed: " + errno));
            return;
        }
        bool all = n == buffer.Length;
        // Advancing can wake a writer that was held back; what it flushes marks this connection dirty again.
        reader.AdvanceTo(buffer.GetPosition(n));
        if (all)
        {
            if (result.IsCompleted) Shut(null);
            return;
        }
        if (n < attempted)
        {
            _writeBlocked = true;
            UpdateInterest();
        }
        else OnOutput(); // more than one send's worth: the rest later in this round
    }

    /// <summary>
    /// One send of the start of <paramref name="buffer"/>: a single segment as it is, several through
    /// <paramref name="scratch"/> (<see cref="EventLoop.ScratchSize"/> bytes), as a copy of a few KB
    /// costs less than a call per segment. Returns what send returned.
    /// </summary>
    private unsafe nint SendOnce(in ReadOnlySequence<byte> buffer, byte* scratch, out long attempted)
    {
        if (buffer.IsSingleSegment)
        {
            var span = buffer.FirstSpan;
            attempted = span.Length;
            fixed (byte* p = span) return Send(_fd, p, (nuint)span.Length, MSG_NOSIGNAL);
        }
        attempted = Math.Min(buffer.Length, EventLoop.ScratchSize);
        buffer.Slice(0, attempted).CopyTo(new Span<byte>(scratch, (int)attempted));
        return Send(_fd, scratch, (nuint)attempted, MSG_NOSIGNAL);
    }

    internal void Fail(Exception e) => Shut(e as ConnectionAbortedException ?? new ConnectionAbortedException(e.Message, e));

    /// <summary>Ends the connection for good: off the loop, both pipes completed, the socket closed.</summary>
    private void Shut(Exception? error)
    {
        if (_sendLock is null)
        {
            ShutCore(error);
            return;
        }
        // Not while a writer sends: the socket's fd number may be another's once it is closed.
        lock (_sendLock) ShutCore(error);
    }

    private void ShutCore(Exception? error)
    {
        if (_shut) return;
        _shut = true;
        if (_slot >= 0)
        {
            Control(_loop.EpollFd, EPOLL_CTL_DEL, _fd, 0, 0);
            _loop.Unregister(_slot);
        }
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        _socket.Dispose();
        _lease?.Release();
        _inputDone = true;
        if (!_inputWriterDone)
        {
            _inputWriterDone = true;
            _input.Writer.Complete(error);
        }
        _output.Reader.Complete(error);
        _connecting?.TrySetException(error ?? new ConnectionAbortedException("The connection was closed while connecting."));
        _connecting = null;
        FireConnectionClosed();
        _closed.TrySetResult();
    }

    /// <summary>The output pipe's writer, which tells the loop of each flush and of the end.</summary>
    private sealed class OutputWriter(PipeWriter inner, LoopConnection owner) : PipeWriter
    {
        public override void Advance(int bytes) => inner.Advance(bytes);
        public override Memory<byte> GetMemory(int sizeHint = 0) => inner.GetMemory(sizeHint);
        public override Span<byte> GetSpan(int sizeHint = 0) => inner.GetSpan(sizeHint);
        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;
        public override long UnflushedBytes => inner.UnflushedBytes;
        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null)
        {
            inner.Complete(exception);
            owner.OnOutput();
        }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            var flush = inner.FlushAsync(cancellationToken);
            owner.OnOutput();
            return flush;
        }
    }

}
