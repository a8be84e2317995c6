/*
 * Turns a per-frame wish into platform calls. Update compares the wish with the stored state,
 * tells Windows only when it changes, and on Linux repeats a timer reset while it holds. The first
 * reset opens an X display that later resets share and Dispose closes. A missing native library is
 * caught, and one flag limits warnings to one per instance.
 */
using System.Runtime.InteropServices;

namespace CashCircuit.Engine;

/// <summary>
/// Keeps the display from blanking while asked: on Windows through the thread execution state,
/// on X11 by resetting the screen-saver timer every 30 seconds. Elsewhere it logs once that it can't.
/// </summary>
internal sealed partial class ScreenAwakeKeeper(EngineLog? log) : IDisposable
{
    const double ResetEverySeconds = 30;
    bool _active;
    bool _unsupportedLogged;
    IntPtr _display;
    double _lastReset = double.NegativeInfinity;

    public bool Active => _active;

    public void Update(bool keepAwake, double realTime)
    {
        if (keepAwake != _active)
        {
            _active = keepAwake;
            if (OperatingSystem.IsWindows()) SetWindowsState(keepAwake);
            // Forgetting the last reset makes the next switch-on act at once: reset at 100 s, off
            // at 105, on at 110 resets at 110, not 130.
            _lastReset = double.NegativeInfinity;
        }
        if (_active && OperatingSystem.IsLinux() && realTime - _lastReset >= ResetEverySeconds)
        {
            // Stamped before the attempt, so a failed one waits 30 seconds instead of retrying
            // every frame.
            _lastReset = realTime;
            ResetX11ScreenSaver();
        }
        else if (_active && !OperatingSystem.IsWindows() && !OperatingSystem.IsLinux() && !_unsupportedLogged)
        {
            _unsupportedLogged = true;
            log?.Warn("keeping the screen awake is not available on this system");
        }
    }

    void ResetX11ScreenSaver()
    {
        try
        {
            if (_display == IntPtr.Zero) _display = XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero) { LogOnce("no X display to keep awake"); return; }
            XResetScreenSaver(_display);
            // Xlib buffers requests, so without the flush the reset could sit unsent.
            XFlush(_display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            LogOnce("keeping the screen awake needs libX11");
        }
    }

    void LogOnce(string message)
    {
        if (_unsupportedLogged) return;
        _unsupportedLogged = true;
        log?.Warn(message);
    }

    static void SetWindowsState(bool awake)
    {
        // Continuous keeps the flags in force until the next call; passed alone it clears them.
        // The state belongs to the calling thread, so switch on and off from the same one.
        const uint Continuous = 0x80000000, SystemRequired = 0x1, DisplayRequired = 0x2;
        try { SetThreadExecutionState(awake ? Continuous | SystemRequired | DisplayRequired : Continuous); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public void Dispose()
    {
        if (_active && OperatingSystem.IsWindows()) SetWindowsState(false);
        _active = false;
        if (_display != IntPtr.Zero)
        {
            try { XCloseDisplay(_display); } catch (DllNotFoundException) { }
            // Zeroed so a second Dispose does not close the display twice.
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XResetScreenSaver(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("kernel32.dll")] private static partial uint SetThreadExecutionState(uint flags);
}
