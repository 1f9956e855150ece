using System.ComponentModel;
using System.Diagnostics;
using Engine;

namespace SkyHopper.Hosting;

/// <summary>
/// Opens web pages in the desktop's browser through the system's opener program (xdg-open on Linux and
/// the BSDs, open on macOS, the shell's default handler on Windows), started without a shell and not
/// waited for. Only absolute http and https addresses are handed over; anything else (a store's
/// "market:" form, a file or script address from a remote setting) is refused, so the caller's fallback
/// runs instead and nothing but a web page is ever opened.
/// </summary>
public sealed class SystemBrowserOpener : IBrowserOpener
{
    private readonly string _program;
    private readonly string[] _leadingArguments;
    private readonly bool _shellExecute;

    /// <param name="program">the opener program</param>
    /// <param name="leadingArguments">arguments before the address (the address always goes last, as one argument)</param>
    public SystemBrowserOpener(string program, params string[] leadingArguments)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(program);
        _program = program;
        _leadingArguments = leadingArguments ?? [];
    }

    private SystemBrowserOpener(bool shellExecute) : this("explorer") => _shellExecute = shellExecute;

    /// <summary>The opener of the system the game runs on.</summary>
    public static SystemBrowserOpener ForThisSystem() =>
        OperatingSystem.IsWindows() ? new SystemBrowserOpener(shellExecute: true)
        : OperatingSystem.IsMacOS() ? new SystemBrowserOpener("open")
        : new SystemBrowserOpener("xdg-open");

    public string Description => _shellExecute ? "the system's default browser" : "the system's browser through " + _program;

    /// <summary>Whether an address is one this opener hands to the browser: an absolute http or https address.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.Host.Length > 0;

    public bool Open(string address)
    {
        if (!IsWebAddress(address))
        {
            Log.Info("[Browser] not opening " + address + ": only http and https addresses are opened");
            return false;
        }
        var uri = new Uri(address);
        try
        {
            ProcessStartInfo start;
            if (_shellExecute) start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(_program) { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
                foreach (var a in _leadingArguments) start.ArgumentList.Add(a);
                start.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var process = Process.Start(start);
            if (process == null)
            {
                Log.Warning("[Browser] could not open " + uri.AbsoluteUri + ": " + _program + " did not start");
                return false;
            }
            Log.Info("[Browser] opening " + uri.AbsoluteUri);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("[Browser] could not open " + uri.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }
}
