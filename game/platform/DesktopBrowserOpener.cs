using System.ComponentModel;
using System.Diagnostics;
using Engine;

namespace SkyHopper.Hosting;

/// <summary>
/// Opens an address in the desktop's own browser: xdg-open on Linux and the BSDs, open on macOS, the
/// shell's default handler on Windows. Only absolute http and https addresses with no control characters
/// or spaces are handed over, as one argument with no shell in between, so an address from the
/// backend's catalogue can neither run a command nor open a local file.
/// </summary>
public sealed class DesktopBrowserOpener : IBrowserOpener
{
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the opener process; the default starts it and lets it go. Tests give their own.</param>
    public DesktopBrowserOpener(Func<ProcessStartInfo, bool>? start = null) => _start = start ?? StartAndForget;

    public string Description => "the desktop's browser";

    public bool Open(string address)
    {
        if (Checked(address) is not { } uri)
        {
            Log.Warning("[Browser] not opening \"" + Printable(address) + "\": only an http:// or https:// address is opened");
            return false;
        }
        var start = StartInfo(uri.AbsoluteUri);
        try
        {
            if (_start(start)) return true;
            Log.Warning("[Browser] " + start.FileName + " did not start for " + uri.AbsoluteUri);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("[Browser] could not open " + uri.AbsoluteUri + ": " + e.Message);
        }
        return false;
    }

    /// <summary>The address as a web address, or none when it is not an absolute http(s) address of printable characters.</summary>
    public static Uri? Checked(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2048) return null;
        foreach (char c in address) if (char.IsControl(c) || char.IsWhiteSpace(c)) return null;
        if (!address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !address.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0) return null;
        return uri;
    }

    /// <summary>The opener command for this system, with the address as its one argument.</summary>
    public static ProcessStartInfo StartInfo(string address)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(address) { UseShellExecute = true };
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(address);
        return start;
    }

    private static bool StartAndForget(ProcessStartInfo start)
    {
        var process = Process.Start(start);
        // Through the shell an address may go to a running browser, and then no process is started: opened all the same.
        if (process == null) return start.UseShellExecute;
        if (!start.RedirectStandardOutput)
        {
            // Nothing to read from it (the shell's handler, on Windows): its handle is let go at once; the process runs on.
            process.Dispose();
        }
        else
        {
            // Read and dropped, so a chatty opener never blocks on a full pipe; the process is released when it ends.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => process.Dispose();
        }
        return true;
    }

    private static string Printable(string? address)
    {
        if (address == null) return "";
        var s = address.Length > 80 ? address[..80] + "…" : address;
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
