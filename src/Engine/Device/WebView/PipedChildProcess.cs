using System.IO.Pipes;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace CashCircuit.Engine.Device.WebView;

/// <summary>
/// A program started with posix_spawn (no shell) that reads the parent's messages on its descriptor 3
/// and writes its own on descriptor 4; its standard input, output and error are /dev/null. It leads a
/// process group of its own, so <see cref="Kill"/> also ends the helpers it started.
/// .NET's Process cannot hand a child descriptors beyond the standard three, hence the libc calls.
/// </summary>
public sealed class PipedChildProcess : IDisposable
{
    readonly object _gate = new();
    readonly TaskCompletionSource<int> _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);
    bool _reaped;

    /// <summary>Where the child's messages are written to (its descriptor 3).</summary>
    public Stream ToChild { get; }
    /// <summary>Where the child's messages are read from (its descriptor 4).</summary>
    public Stream FromChild { get; }
    public int Id { get; }
    /// <summary>Completes with the exit code (or 128 + the signal) once the child has ended.</summary>
    public Task<int> Exited => _exited.Task;

    PipedChildProcess(int pid, Stream toChild, Stream fromChild)
    {
        Id = pid;
        ToChild = toChild;
        FromChild = fromChild;
        new Thread(WaitForExit) { IsBackground = true, Name = $"wait for process {pid}" }.Start();
    }

    /// <summary>Starts the program with the arguments and this process's environment.</summary>
    /// <exception cref="IOException">The pipes could not be made or the program could not be started.</exception>
    /// <exception cref="PlatformNotSupportedException">Not on Linux.</exception>
    public static PipedChildProcess Start(string program, IReadOnlyList<string> arguments)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("descriptors 3 and 4 are handed to a child on Linux only");
        var toChild = MakePipe();
        int[] fromChild;
        try { fromChild = MakePipe(); }
        catch { Close(toChild); throw; }
        // Child side: it reads toChild[0] as 3 and writes fromChild[1] as 4.
        int childIn = toChild[0], childOut = fromChild[1];
        var strings = new List<IntPtr>();
        IntPtr actions = IntPtr.Zero, attributes = IntPtr.Zero;
        int pid;
        try
        {
            // dup2 onto 3 must not overwrite the descriptor later moved onto 4, and dup2 of a descriptor onto itself
            // would keep its close-on-exec flag: both sources are moved above 4 first.
            childIn = AboveFour(childIn);
            childOut = AboveFour(childOut);
            actions = Marshal.AllocHGlobal(FileActionsSize);
            attributes = Marshal.AllocHGlobal(AttributesSize);
            Check(posix_spawn_file_actions_init(actions), "posix_spawn_file_actions_init");
            Check(posix_spawnattr_init(attributes), "posix_spawnattr_init");
            Check(posix_spawn_file_actions_addopen(actions, 0, "/dev/null", O_RDONLY, 0), "addopen stdin");
            Check(posix_spawn_file_actions_addopen(actions, 1, "/dev/null", O_WRONLY, 0), "addopen stdout");
            Check(posix_spawn_file_actions_addopen(actions, 2, "/dev/null", O_WRONLY, 0), "addopen stderr");
            Check(posix_spawn_file_actions_adddup2(actions, childIn, 3), "adddup2 3");
            Check(posix_spawn_file_actions_adddup2(actions, childOut, 4), "adddup2 4");
            Check(posix_spawnattr_setpgroup(attributes, 0), "posix_spawnattr_setpgroup");
            Check(posix_spawnattr_setflags(attributes, POSIX_SPAWN_SETPGROUP), "posix_spawnattr_setflags");

            var argv = Strings(strings, arguments.Prepend(program));
            var envp = Strings(strings, Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
                .Select(e => $"{e.Key}={e.Value}"));
            int error = posix_spawn(out pid, program, actions, attributes, argv, envp);
            if (error != 0) throw new IOException($"{program} could not be started: {Marshal.GetPInvokeErrorMessage(error)}");
        }
        catch
        {
            Close(toChild[1], fromChild[0]);
            throw;
        }
        finally
        {
            // The child's ends belong to the child only (or to nobody when it did not start).
            Close(toChild[0], fromChild[1], childIn, childOut);
            if (actions != IntPtr.Zero) { posix_spawn_file_actions_destroy(actions); Marshal.FreeHGlobal(actions); }
            if (attributes != IntPtr.Zero) { posix_spawnattr_destroy(attributes); Marshal.FreeHGlobal(attributes); }
            foreach (var s in strings) Marshal.FreeCoTaskMem(s);
        }
        var write = new AnonymousPipeClientStream(PipeDirection.Out, new SafePipeHandle(toChild[1], true));
        var read = new AnonymousPipeClientStream(PipeDirection.In, new SafePipeHandle(fromChild[0], true));
        return new PipedChildProcess(pid, write, read);
    }

    /// <summary>Ends the child and its process group at once (nothing happens once it has ended).</summary>
    public void Kill()
    {
        // Until the child is reaped its id stays taken (a zombie at worst), so the signal cannot reach a stranger.
        lock (_gate) if (!_reaped) kill(-Id, SIGKILL);
    }

    void WaitForExit()
    {
        var info = new byte[128];
        // waitid with WNOWAIT sees the end without reaping; reaping happens under the lock Kill takes.
        while (waitid(P_PID, Id, info, WEXITED | WNOWAIT) != 0 && Marshal.GetLastPInvokeError() == EINTR) { }
        int status = 0, code;
        lock (_gate)
        {
            while (waitpid(Id, out status, 0) < 0 && Marshal.GetLastPInvokeError() == EINTR) { }
            _reaped = true;
        }
        code = (status & 0x7f) == 0 ? (status >> 8) & 0xff : 128 + (status & 0x7f);
        _exited.TrySetResult(code);
    }

    public void Dispose()
    {
        Kill();
        ToChild.Dispose();
        // Closing the read end waits for a read in progress, which ends once the child is gone.
        Exited.ContinueWith(_ => FromChild.Dispose(), TaskScheduler.Default);
    }

    static int[] MakePipe()
    {
        var fds = new int[2];
        if (pipe2(fds, O_CLOEXEC) != 0) throw new IOException("a pipe could not be made: " + Marshal.GetLastPInvokeErrorMessage());
        return fds;
    }

    /// <summary>The descriptor itself when above 4, else a close-on-exec copy above 4 (the original stays in the pair, closed later).</summary>
    static int AboveFour(int fd)
    {
        if (fd > 4) return fd;
        int copy = fcntl(fd, F_DUPFD_CLOEXEC, 5);
        if (copy < 0) throw new IOException("a pipe could not be moved: " + Marshal.GetLastPInvokeErrorMessage());
        return copy;
    }

    static void Close(params int[] fds)
    {
        foreach (var fd in fds.Distinct())
            if (fd >= 0) close(fd);
    }

    /// <summary>A NULL-ended array of UTF-8 C strings; every block made is added to <paramref name="owned"/> to be freed.</summary>
    static IntPtr[] Strings(List<IntPtr> owned, IEnumerable<string> values)
    {
        var list = new List<IntPtr>();
        foreach (var v in values)
        {
            if (v.Contains('\0')) throw new ArgumentException("an argument or variable holds a NUL character");
            var p = Marshal.StringToCoTaskMemUTF8(v);
            owned.Add(p);
            list.Add(p);
        }
        list.Add(IntPtr.Zero);
        return list.ToArray();
    }

    static void Check(int error, string what)
    {
        if (error != 0) throw new IOException($"{what} failed: {Marshal.GetPInvokeErrorMessage(error)}");
    }

    // Opaque libc structures, given more room than glibc's 80 and 336 bytes on 64-bit.
    const int FileActionsSize = 256, AttributesSize = 1024;
    const int O_RDONLY = 0, O_WRONLY = 1, O_CLOEXEC = 0x80000, F_DUPFD_CLOEXEC = 1030;
    const short POSIX_SPAWN_SETPGROUP = 0x02;
    const int SIGKILL = 9, EINTR = 4, P_PID = 1, WEXITED = 4, WNOWAIT = 0x01000000;

    [DllImport("libc", SetLastError = true)] static extern int pipe2(int[] fds, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fcntl(int fd, int command, int argument);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int signal);
    [DllImport("libc", SetLastError = true)] static extern int waitid(int idType, int id, byte[] info, int options);
    [DllImport("libc", SetLastError = true)] static extern int waitpid(int pid, out int status, int options);
    [DllImport("libc")] static extern int posix_spawn_file_actions_init(IntPtr actions);
    [DllImport("libc")] static extern int posix_spawn_file_actions_destroy(IntPtr actions);
    [DllImport("libc")] static extern int posix_spawn_file_actions_adddup2(IntPtr actions, int fd, int newFd);
    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int posix_spawn_file_actions_addopen(IntPtr actions, int fd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc")] static extern int posix_spawnattr_init(IntPtr attributes);
    [DllImport("libc")] static extern int posix_spawnattr_destroy(IntPtr attributes);
    [DllImport("libc")] static extern int posix_spawnattr_setflags(IntPtr attributes, short flags);
    [DllImport("libc")] static extern int posix_spawnattr_setpgroup(IntPtr attributes, int processGroup);
    [DllImport("libc")]
    static extern int posix_spawn(out int pid, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr actions, IntPtr attributes, IntPtr[] argv, IntPtr[] envp);
}
