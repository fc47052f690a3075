/*
 * Runs a program as a child process of the tests and watches its output. The constructor starts
 * it, and both output streams feed one queue of lines stamped with their arrival time. WaitForLine
 * searches that queue and sleeps until a new line or the exit wakes it, so a derived class can
 * start its program and then wait for the line that says it is ready. Other methods signal or kill
 * the process, and disposal ends it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Ludo.Testing.Cluster;

/// <summary>A child process whose output lines are kept, and which is killed with the test.</summary>
public abstract class ChildProcess : IAsyncDisposable
{
    private readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Completed and replaced at each new line, so whoever holds its task is woken by the next line
    /// after they read the field.
    /// </summary>
    private TaskCompletionSource _line = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected ChildProcess(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        // Without EnableRaisingEvents the Exited event would not fire, and WaitForLine would
        // notice a dead process only by its timeout.
        Process = new Process { StartInfo = info, EnableRaisingEvents = true };
        Process.OutputDataReceived += (_, e) => Add(e.Data);
        Process.ErrorDataReceived += (_, e) => Add(e.Data);
        Process.Exited += (_, _) => _exited.TrySetResult();
        Process.Start();
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public ConcurrentQueue<(long At, string Text)> Lines { get; } = new();

    private void Add(string? line)
    {
        // A null marks the end of a redirected stream, not an empty line.
        if (line is null) return;
        Lines.Enqueue((Environment.TickCount64, line));
        // The line is queued before the waiters are woken, so a woken one finds it in its scan.
        Interlocked.Exchange(ref _line, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
    }

    /// <summary>The first output line that matches, waiting for it.</summary>
    public async Task<(long At, Match Match)> WaitForLine(Regex pattern, TimeSpan within)
    {
        // One limit for the whole wait: lines that don't match do not extend it.
        using var cts = new CancellationTokenSource(within);
        while (true)
        {
            // Taken before the scan: a line arriving during or after the scan completes this very
            // task. Read after the scan, the task could belong to a later line and the wait would
            // miss one.
            var next = Volatile.Read(ref _line).Task;
            foreach (var (at, text) in Lines)
                if (pattern.Match(text) is { Success: true } m) return (at, m);
            // Checked after the scan, so a matching line already queued is returned even when the
            // process has ended.
            if (_exited.Task.IsCompleted) throw new InvalidOperationException($"{GetType().Name} exited:\n{Tail()}");
            try
            {
                await Task.WhenAny(next, _exited.Task).WaitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"no line like {pattern} from {GetType().Name}:\n{Tail()}");
            }
        }
    }

    public bool Logged(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public string Tail(int n = 30) => string.Join("\n", Lines.Select(l => l.Text).TakeLast(n));

    /// <summary>Asks it to stop (SIGTERM), as an operator's restart does.</summary>
    public void Terminate()
    {
        if (Process.HasExited) return;
        using var kill = System.Diagnostics.Process.Start("kill", ["-TERM", Process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Kills it at once, as a crash would.</summary>
    public void Kill()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
    }

    /// <summary>Stops it without ending it (SIGSTOP), as a machine that hangs: its sockets stay open and nothing answers.</summary>
    public void Hang() => Signal(19);

    /// <summary>Lets a hung one go on (SIGCONT).</summary>
    public void Resume() => Signal(18);

    private void Signal(int signal)
    {
        if (kill(Process.Id, signal) != 0) throw new InvalidOperationException($"signal {signal} to {Process.Id} failed: {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// Waits for the exit before releasing the handle, so an override can clean up what the process
    /// used once this returns.
    /// </summary>
    public virtual async ValueTask DisposeAsync()
    {
        Kill();
        await Process.WaitForExitAsync();
        Process.Dispose();
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose; the listener closes on return so that the child can bind
        // the port.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
