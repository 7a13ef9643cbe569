using System.Diagnostics;

namespace Cubefire.Platform.Rendering;

/// <summary>Opens a web address in the user's browser.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>
/// Starts the platform's opener (xdg-open, open, or the shell's file handler on Windows) directly with the address
/// as one argument, never through a command shell, so nothing in an address can become a command.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32.exe";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        start.ArgumentList.Add(address.AbsoluteUri);
        using var process = Process.Start(start);
    }
}

/// <summary>The game as a program: frame-rate cap, quitting, opening web addresses.</summary>
public static class Application
{
    private static readonly IUrlOpener s_system = new SystemUrlOpener();
    [ThreadStatic] private static IUrlOpener? s_opener;

    /// <summary>What opens addresses on this thread; tests swap in a recorder.</summary>
    public static IUrlOpener UrlOpener
    {
        get => s_opener ?? s_system;
        set => s_opener = value;
    }

    public static int targetFrameRate
    {
        get => DisplaySettings.Current.TargetFrameRate;
        set => DisplaySettings.Current.TargetFrameRate = value;
    }

    public static bool isPlaying => World.CurrentOrNull is not null;

    /// <summary>The game runs on desktops only; scene parts made for touch screens ask this.</summary>
    public static bool isMobilePlatform => false;

    public static void Quit() => World.Current.RequestQuit();

    /// <summary>
    /// Opens an http or https address in the user's browser. Anything else (a file, a program, a malformed text)
    /// is refused with a log line.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var address) ||
            (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps) ||
            address.AbsoluteUri.StartsWith('-'))
        {
            Log.Error($"Not opening '{url}': only http and https addresses are opened");
            return false;
        }
        try
        {
            UrlOpener.Open(address);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error(e, $"Could not open {address.AbsoluteUri}");
            return false;
        }
    }
}
