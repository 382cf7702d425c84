using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Platform;

/// <summary>Facts about the machine and the few services the game asks of it.</summary>
public sealed class DeviceInfo
{
    /// <summary>The game's package identifier unless the setting ROLLBEAT_PACKAGE_ID names another.</summary>
    public const string DefaultPackageIdentifier = "io.rollbeat.game";

    private readonly Func<DateTime> _localNow;
    private readonly int? _totalMemoryMb;

    /// <summary>The game's own page, where players get it, unless the setting ROLLBEAT_STORE_PAGE names another.</summary>
    public const string DefaultStorePage = "https://rollbeat.itch.io/rollbeat";

    /// <summary>The project's page (source, credits, news) unless the setting ROLLBEAT_PROJECT_PAGE names another.</summary>
    public const string DefaultProjectPage = "https://rollbeat.itch.io/rollbeat/devlog";

    private readonly bool? _internetReachable;
    private readonly Func<Uri, bool>? _linkOpener;

    /// <param name="linkOpener">Opens checked links instead of the desktop's opener; tests give one.</param>
    public DeviceInfo(Func<DateTime>? localNow = null, int? totalMemoryMb = null, string? packageIdentifier = null,
        bool? internetReachable = null, Func<Uri, bool>? linkOpener = null)
    {
        _localNow = localNow ?? (() => DateTime.Now);
        _totalMemoryMb = totalMemoryMb;
        _internetReachable = internetReachable;
        _linkOpener = linkOpener;
        PackageIdentifier = packageIdentifier
                            ?? NonEmpty(Environment.GetEnvironmentVariable("ROLLBEAT_PACKAGE_ID"))
                            ?? DefaultPackageIdentifier;
        StorePage = NonEmpty(Environment.GetEnvironmentVariable("ROLLBEAT_STORE_PAGE")) ?? DefaultStorePage;
        ProjectPage = NonEmpty(Environment.GetEnvironmentVariable("ROLLBEAT_PROJECT_PAGE")) ?? DefaultProjectPage;
    }

    public string PackageIdentifier { get; }

    public string StorePage { get; }

    public string ProjectPage { get; }

    internal IWindow? Window { get; set; }

    /// <summary>Frames a second the game aims for; the display's own rate unless changed.</summary>
    public int TargetFrameRate
    {
        get => Window?.TargetFrameRate ?? 60;
        set
        {
            if (Window is not null)
                Window.TargetFrameRate = value;
        }
    }

    public bool VSync
    {
        get => Window?.VSync ?? false;
        set
        {
            if (Window is not null)
                Window.VSync = value;
        }
    }

    /// <summary>
    /// The part of the window clear of notches and rounded corners, in window pixels measured from the
    /// bottom-left corner. A desktop window has none of either, so it is the whole window unless a
    /// test (or a platform with a notch) sets <see cref="SafeAreaOverride"/>.
    /// </summary>
    public ScreenRect SafeArea => SafeAreaOverride ?? new ScreenRect(0f, 0f, Window?.Width ?? 0, Window?.Height ?? 0);

    public ScreenRect? SafeAreaOverride { get; set; }

    /// <summary>Local date and time of the player's machine.</summary>
    public DateTime LocalNow => _localNow();

    /// <summary>Total physical memory in MB (1 MB = 1024 × 1024 bytes).</summary>
    public int TotalMemoryMb => _totalMemoryMb ?? ReadTotalMemoryMb();

    /// <summary>True when any network interface other than loopback is up.</summary>
    public bool IsInternetReachable
    {
        get
        {
            if (_internetReachable is { } fixedAnswer)
                return fixedAnswer;
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                    if (nic.OperationalStatus == OperationalStatus.Up &&
                        nic.NetworkInterfaceType is not NetworkInterfaceType.Loopback and not NetworkInterfaceType.Tunnel)
                        return true;
            }
            catch (NetworkInformationException)
            {
            }
            return false;
        }
    }

    /// <summary>Opens an http(s) link with the desktop's opener, passing it as one argument, never through a shell.</summary>
    public bool OpenLink(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Line($"Refused to open link: {url}");
            return false;
        }
        if (_linkOpener is not null)
            return _linkOpener(uri);
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Line($"Could not open link {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>Releases memory no longer in use, at once.</summary>
    public void CollectMemoryNow()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static int ReadTotalMemoryMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
                    continue;
                var digits = line.AsSpan(9).Trim();
                var end = digits.IndexOf(' ');
                if (long.TryParse(end < 0 ? digits : digits[..end], out var kb))
                    return (int)(kb / 1024);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
