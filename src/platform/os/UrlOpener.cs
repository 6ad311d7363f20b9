using System.ComponentModel;
using System.Diagnostics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.OS;

/// <summary>
/// Opens a web address in the user's browser or store application. Only absolute http and https
/// addresses are passed on, and never through a shell: the platform's opener gets the address as
/// one argument, so nothing in it can be read as a command.
/// </summary>
public class UrlOpener
{
    public const int MaxLength = 2048;

    static readonly UrlOpener Platform = new();
    static readonly AsyncLocal<UrlOpener?> current = new();

    /// <summary>
    /// The opener the game uses; tests put a recording one here. Like the current world it
    /// follows the flow of control that set it, so tests side by side keep their own.
    /// </summary>
    public static UrlOpener Current
    {
        get => current.Value ?? Platform;
        set => current.Value = value;
    }

    /// <summary>Whether the text is an address we are willing to hand to the platform.</summary>
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (!string.Equals(parsed.Scheme, Uri.UriSchemeHttps, StringComparison.Ordinal) &&
            !string.Equals(parsed.Scheme, Uri.UriSchemeHttp, StringComparison.Ordinal)) return false;
        if (parsed.Host.Length == 0 || parsed.IsFile || parsed.IsUnc) return false;
        uri = parsed;
        return true;
    }

    /// <summary>How the address is handed to this machine's opener, or null where there is none we know.</summary>
    public static ProcessStartInfo? StartInfoFor(Uri uri)
    {
        string address = uri.AbsoluteUri; // escaped form: no spaces or quotes left
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo("rundll32.exe");
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS()) info = new ProcessStartInfo("open");
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) info = new ProcessStartInfo("xdg-open");
        else return null;
        info.ArgumentList.Add(address);
        info.UseShellExecute = false;
        info.CreateNoWindow = true;
        info.RedirectStandardInput = false;
        return info;
    }

    /// <summary>Asks the platform to open the address. Answers false (with a log line) when it was refused or no opener ran.</summary>
    public bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            Log.Warn("os", $"refused to open \"{url}\": only absolute http or https addresses are opened");
            return false;
        }
        var info = StartInfoFor(uri!);
        if (info == null)
        {
            Log.Warn("os", $"no URL opener is known on this platform; \"{uri!.AbsoluteUri}\" was not opened");
            return false;
        }
        return Start(info);
    }

    /// <summary>Starts the opener process; tests override it to record instead.</summary>
    protected virtual bool Start(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            // A machine without a browser or opener: the caller keeps its prompt up.
            Log.Warn("os", $"could not start \"{info.FileName}\" to open an address: {e.Message}");
            return false;
        }
    }
}
