using System.Runtime.InteropServices;

namespace SocketIo.Server.Listeners;

/// <summary>The few Linux calls the event loop needs, straight from the C library.</summary>
internal static unsafe class LinuxNative
{
    public const int EAGAIN = 11, EINTR = 4;
    public const uint EPOLLIN = 0x001, EPOLLOUT = 0x004, EPOLLERR = 0x008, EPOLLHUP = 0x010, EPOLLRDHUP = 0x2000;
    public const int EPOLL_CTL_ADD = 1, EPOLL_CTL_DEL = 2, EPOLL_CTL_MOD = 3;
    public const int EPOLL_CLOEXEC = 0x80000, EFD_CLOEXEC = 0x80000, EFD_NONBLOCK = 0x800;
    public const int MSG_NOSIGNAL = 0x4000;
    public const int SOL_SOCKET = 1, SO_ERROR = 4, SO_PEERCRED = 17;

    /// <summary>Where the kernel's epoll_event puts its fields: packed on x64 (12 bytes), aligned elsewhere (16).</summary>
    public static readonly int EventSize = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
    public static readonly int EventDataOffset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 4 : 8;

    /// <summary>The architectures whose epoll_event layout is known here.</summary>
    public static bool Supported => OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    [StructLayout(LayoutKind.Sequential)]
    public struct IoVec
    {
        public byte* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MsgHdr
    {
        public void* Name;
        public uint NameLength;
        public IoVec* Iov;
        public nuint IovLength;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [DllImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    public static extern int EpollCreate(int flags);

    [DllImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    public static extern int EpollCtl(int epfd, int op, int fd, byte* ev);

    [DllImport("libc", EntryPoint = "epoll_wait", SetLastError = true)]
    public static extern int EpollWait(int epfd, byte* events, int maxEvents, int timeout);

    [DllImport("libc", EntryPoint = "eventfd", SetLastError = true)]
    public static extern int EventFd(uint initval, int flags);

    [DllImport("libc", EntryPoint = "recv", SetLastError = true)]
    public static extern nint Recv(int fd, byte* buf, nuint len, int flags);

    [DllImport("libc", EntryPoint = "send", SetLastError = true)]
    public static extern nint Send(int fd, byte* buf, nuint len, int flags);

    [DllImport("libc", EntryPoint = "sendmsg", SetLastError = true)]
    public static extern nint SendMsg(int fd, MsgHdr* msg, int flags);

    [DllImport("libc", EntryPoint = "read", SetLastError = true)]
    public static extern nint Read(int fd, byte* buf, nuint len);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    public static extern nint Write(int fd, byte* buf, nuint len);

    [DllImport("libc", EntryPoint = "getsockopt", SetLastError = true)]
    public static extern int GetSockOpt(int fd, int level, int name, int* value, uint* length);

    /// <summary>The socket's pending error (errno), cleared by reading it; -1 when it cannot be read.</summary>
    public static int PendingError(int fd)
    {
        int value = 0;
        uint length = sizeof(int);
        return GetSockOpt(fd, SOL_SOCKET, SO_ERROR, &value, &length) == 0 ? value : -1;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct UCred
    {
        public int Pid;
        public uint Uid;
        public uint Gid;
    }

    [DllImport("libc", EntryPoint = "getsockopt", SetLastError = true)]
    private static extern int GetSockOpt(int fd, int level, int name, UCred* value, uint* length);

    [DllImport("libc", EntryPoint = "geteuid")]
    public static extern uint GetEUid();

    /// <summary>The user id of the process at the other end of a Unix socket; null when it cannot be read.</summary>
    public static uint? PeerUid(int fd)
    {
        UCred cred;
        uint length = (uint)sizeof(UCred);
        return GetSockOpt(fd, SOL_SOCKET, SO_PEERCRED, &cred, &length) == 0 ? cred.Uid : null;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, ulong* limits);

    private const int RLIMIT_NOFILE = 7;

    /// <summary>The process's soft limit of open files; null where it is unknown or unlimited.</summary>
    public static long? OpenFileLimit()
    {
        if (!Supported) return null;
        ulong* limits = stackalloc ulong[2];
        if (GetRLimit(RLIMIT_NOFILE, limits) != 0 || limits[0] >= long.MaxValue) return null;
        return (long)limits[0];
    }

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    public static extern int Close(int fd);

    /// <summary>Adds or changes the interest of an fd; data is handed back with each of its events.</summary>
    public static int Control(int epfd, int op, int fd, uint events, long data)
    {
        byte* ev = stackalloc byte[16];
        *(uint*)ev = events;
        *(long*)(ev + EventDataOffset) = data;
        return EpollCtl(epfd, op, fd, ev);
    }
}
