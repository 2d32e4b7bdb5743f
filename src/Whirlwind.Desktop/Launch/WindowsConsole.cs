using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Whirlwind.Desktop;

/// <summary>
/// The Windows build is a windowed program (WinExe), so a player who double-clicks it gets no console window beside
/// the game; its log goes to a file beside the settings (<see cref="GameLauncher.LogFileFor"/>). Started from a
/// console, it writes there as well: <see cref="Attach"/> takes over the console of the program that started it.
/// Standard output that already goes somewhere (redirected to a pipe or a file) is kept as it is.
/// </summary>
internal static partial class WindowsConsole
{
    private const int StandardOutput = -11;
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const uint GenericWrite = 0x40000000, FileShareWrite = 2, OpenExisting = 3;

    /// <summary>On Windows with no standard output: write to the starting console, if there is one. Elsewhere nothing.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows())
            return;
        IntPtr output = GetStdHandle(StandardOutput);
        if (output != IntPtr.Zero && output != new IntPtr(-1))
            return;
        if (!AttachConsole(AttachParentProcess))
            return;
        if (Writer() is { } console)
            Console.SetOut(console);
        if (Writer() is { } errors)
            Console.SetError(errors);
    }

    /// <summary>A writer on the attached console, or null when it cannot be opened.</summary>
    private static StreamWriter? Writer()
    {
        var handle = new SafeFileHandle(CreateFileW("CONOUT$", GenericWrite, FileShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero), ownsHandle: true);
        if (handle.IsInvalid)
        {
            handle.Dispose();
            return null;
        }
        return new StreamWriter(new FileStream(handle, FileAccess.Write)) { AutoFlush = true };
    }

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint creation, uint flags, IntPtr template);
}
