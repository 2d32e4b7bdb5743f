using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Whirlwind.Desktop.Tests;

/// <summary>
/// An X display for window tests: the one in DISPLAY when there is one, otherwise an Xvfb server of our own on a free
/// display number (Xvfb picks it and tells us through -displayfd), stopped again when the tests are done.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    public VirtualDisplay()
        : this(Environment.GetEnvironmentVariable("DISPLAY"), [])
    {
    }

    /// <summary>An Xvfb server of our own, started with these extra options (always, even where DISPLAY is set).</summary>
    public static VirtualDisplay Own(params string[] serverOptions) => new(null, serverOptions);

    private VirtualDisplay(string? existing, string[] serverOptions)
    {
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        if (FindOnPath("Xvfb") is not { } xvfb)
            return;
        var start = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in (string[])["-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp", .. serverOptions])
            start.ArgumentList.Add(arg);
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        Task<string?> line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb started but did not report a display number.");
        }
        Name = ":" + line.Result.Trim();
    }

    /// <summary>The DISPLAY value for the game, or null when there is no display (the tests are skipped then).</summary>
    public string? Name { get; }

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return "the window tests need Linux on x64 (Raylib-cs ships no native library for other Linux machines)";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && FindOnPath("Xvfb") is null)
            return "no X display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
        return null;
    }

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_server is null)
            return;
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // It is gone already.
        }
        _server.Dispose();
    }
}

/// <summary>An Xvfb server for one test class alone (<see cref="VirtualDisplay.Own"/>), as a class fixture.</summary>
public sealed class PrivateDisplay : IDisposable
{
    public VirtualDisplay Display { get; } = VirtualDisplay.Own();

    public void Dispose() => Display.Dispose();
}

/// <summary>A test that opens the real window; skipped, with the reason, where no X display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private bool _ownServer;

    public WindowFactAttribute()
    {
        if (VirtualDisplay.Unavailable() is { } reason)
            Skip = reason;
    }

    /// <summary>The test runs on an Xvfb server of its class's own (<see cref="PrivateDisplay"/>), even where DISPLAY is set.</summary>
    public bool OwnServer
    {
        get => _ownServer;
        set
        {
            _ownServer = value;
            if (value && Skip is null && VirtualDisplay.FindOnPath("Xvfb") is null)
                Skip = "this test starts an Xvfb server of its own (apt-get install xvfb)";
        }
    }
}

/// <summary>A table of tests, each with an Xvfb server of its own (<see cref="VirtualDisplay.Own"/>); skipped without Xvfb.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualDisplay.Unavailable() is { } reason)
            Skip = reason;
        else if (VirtualDisplay.FindOnPath("Xvfb") is null)
            Skip = "these tests start Xvfb servers of their own (apt-get install xvfb)";
    }
}
