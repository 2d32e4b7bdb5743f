using System.ComponentModel;
using System.Diagnostics;

namespace Whirlwind.Desktop;

/// <summary>Pages the host has checked, handed to the desktop's opener.</summary>
internal static class BrowserOpener
{
    /// <summary>
    /// Hand <paramref name="url"/> to <c>xdg-open</c> as one argument (never through a shell). An opener that is
    /// missing, or that ends with an error (it found no browser), is reported through <paramref name="failed"/>, which
    /// may be called from another thread.
    /// </summary>
    public static void Open(string url, Action<string> failed)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true };
        start.ArgumentList.Add(url);
        Process opener;
        try
        {
            opener = Process.Start(start) ?? throw new Win32Exception("no process");
        }
        catch (Win32Exception e)
        {
            const int noSuchFile = 2;
            failed(e.NativeErrorCode == noSuchFile ? "xdg-open is not available" : $"xdg-open could not be started ({e.Message})");
            return;
        }
        // The opener hands over to the browser and ends; waiting for it happens off the main thread.
        _ = Task.Run(async () =>
        {
            using (opener)
            {
                Task<string> errors = opener.StandardError.ReadToEndAsync();
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                try
                {
                    await opener.WaitForExitAsync(patience.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                if (opener.ExitCode != 0)
                {
                    string said = (await errors).Trim();
                    failed($"xdg-open found no way to open it (exit code {opener.ExitCode}{(said.Length > 0 ? ": " + said.Split('\n')[0] : "")})");
                }
            }
        });
    }
}
