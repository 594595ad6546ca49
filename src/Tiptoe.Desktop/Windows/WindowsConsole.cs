using System.Runtime.InteropServices;

namespace Tiptoe.Desktop;

/// <summary>
/// The Windows build is a window program, and Windows gives a window program no console: typed in a console,
/// <c>Tiptoe --version</c> would print nothing. The game borrows the console it was started from, if any.
/// </summary>
public static class WindowsConsole
{
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const int StdOutput = -11, StdError = -12;
    private const uint GenericRead = 0x80000000, GenericWrite = 0x40000000, ShareWrite = 0x2, OpenExisting = 3;

    /// <summary>
    /// True when what the game writes to its outputs is seen: they go to a console, a pipe or a file. Always true
    /// off Windows; on Windows false for a game started from the desktop, which has only its window and its log.
    /// </summary>
    public static bool OutputSeen { get; private set; } = !OperatingSystem.IsWindows();

    /// <summary>Attaches to the console of the process that started the game, where there is one; before anything is written.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Outputs already redirected (to a pipe, a file) are left where they go.
        if (IsOpen(GetStdHandle(StdOutput)) && IsOpen(GetStdHandle(StdError)))
        {
            OutputSeen = true;
            return;
        }
        if (!AttachConsole(AttachParentProcess)) return;
        // The outputs Windows did not give the program at its start are pointed at the borrowed console.
        foreach (var which in new[] { StdOutput, StdError })
        {
            if (IsOpen(GetStdHandle(which))) continue;
            var console = CreateFileW("CONOUT$", GenericRead | GenericWrite, ShareWrite, 0, OpenExisting, 0, 0);
            if (IsOpen(console)) SetStdHandle(which, console);
        }
        OutputSeen = IsOpen(GetStdHandle(StdError));
    }

    /// <summary>Shows one line in a message box: the only place a window program started from the desktop can say why it did not start.</summary>
    public static void ShowError(string line)
    {
        if (!OperatingSystem.IsWindows()) return;
        const uint ok = 0x0, errorIcon = 0x10, topmost = 0x40000;
        MessageBoxW(0, line, "Tiptoe", ok | errorIcon | topmost);
    }

    private static bool IsOpen(nint handle) => handle != 0 && handle != -1;

    [DllImport("kernel32.dll", SetLastError = true)] private static extern bool AttachConsole(uint processId);
    [DllImport("kernel32.dll")] private static extern nint GetStdHandle(int which);
    [DllImport("kernel32.dll")] private static extern bool SetStdHandle(int which, nint handle);
    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern nint CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);
    [DllImport("user32.dll", CharSet = CharSet.Unicode)] private static extern int MessageBoxW(nint owner, string text, string caption, uint type);
}
