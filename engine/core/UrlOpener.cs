using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Hands a checked web address to whatever shows it (the system browser, or a recorder in tests).</summary>
public interface IUrlLauncher
{
    void Launch(Uri address);
}

/// <summary>
/// Opens web addresses in the system's browser. Only absolute http and https addresses are passed on; the
/// browser is started with an argument list, never through a shell or a command line, so an address cannot
/// run anything. Anything else is refused with a logged error.
/// </summary>
public static class UrlOpener
{
    /// <summary>Where checked addresses go; tests replace it with a <see cref="RecordingUrlLauncher"/>.</summary>
    public static IUrlLauncher Launcher { get; set; } = new SystemUrlLauncher();

    /// <summary>True when the address was checked and handed to the launcher.</summary>
    public static bool Open(string? address)
    {
        if (!TryParse(address, out var uri, out var reason))
        {
            Log.Error($"Refused to open the address \"{Printable(address)}\": {reason}.");
            return false;
        }
        try
        {
            Launcher.Launch(uri!);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Opening \"{uri}\" failed: {e.Message}");
            return false;
        }
    }

    public static bool TryParse(string? address, out Uri? uri, out string reason)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address)) { reason = "it is empty"; return false; }
        if (address.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) { reason = "it holds spaces or control characters"; return false; }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) { reason = "it is not an absolute address"; return false; }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) { reason = "only http and https addresses are opened"; return false; }
        if (string.IsNullOrEmpty(parsed.Host)) { reason = "it names no host"; return false; }
        uri = parsed;
        reason = "";
        return true;
    }

    private static string Printable(string? s) =>
        s is null ? "" : new string(s.Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}

/// <summary>Starts the platform's opener program with the address as its only argument.</summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    public void Launch(Uri address)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            psi.FileName = "rundll32.exe";
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else psi.FileName = RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open";
        psi.ArgumentList.Add(address.AbsoluteUri);
        using var process = Process.Start(psi);
    }
}

/// <summary>Keeps the addresses it is given instead of opening them.</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<Uri> opened = new();

    public IReadOnlyList<Uri> Opened { get { lock (opened) return opened.ToList(); } }

    public void Launch(Uri address) { lock (opened) opened.Add(address); }
}
