using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Corvana.Engine;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

public enum LocationServiceStatus { Stopped, Initializing, Running, Failed }

/// <summary>A location fix: degrees and metres.</summary>
public readonly record struct LocationFix(double Latitude, double Longitude, double Altitude, DateTime Time);

/// <summary>
/// Facts about the device and the services it offers: data folder, platform, identifier, URLs, quitting,
/// network reachability, screen and safe area, vibration, location and the clock.
/// </summary>
public sealed class DeviceServices
{
    private readonly Game _game;
    private string? _deviceId;
    private Vector2 _screen;

    internal DeviceServices(Game game)
    {
        _game = game;
        PersistentDataPath = Path.GetFullPath(game.Options.DataPath ?? DefaultDataPath(game.Options.AppName));
        Directory.CreateDirectory(PersistentDataPath);
        NetworkOverride = game.Options.Network;
        _screen = new Vector2(game.Options.ScreenWidth, game.Options.ScreenHeight);
        SafeArea = new Rect(0, 0, _screen.X, _screen.Y);
    }

    /// <summary>The default data folder: $XDG_DATA_HOME/NAME or ~/.local/share/NAME.</summary>
    public static string DefaultDataPath(string appName)
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, appName);
    }

    /// <summary>The folder where the app keeps its files across runs.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Short platform name used in content paths ("Linux").</summary>
    public string PlatformName => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Unknown";

    public string OperatingSystemFamily => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "MacOSX" : "Other";

    public string OperatingSystemDescription => RuntimeInformation.OSDescription;

    public string DeviceModel => $"Desktop {RuntimeInformation.OSArchitecture}";

    /// <summary>A stable identifier, created once and stored in the data folder.</summary>
    public string DeviceUniqueIdentifier
    {
        get
        {
            if (_deviceId != null) return _deviceId;
            string path = Path.Combine(PersistentDataPath, "device-id");
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (text.Length == 32 && text.All(Uri.IsHexDigit)) return _deviceId = text;
                }
                var id = Guid.NewGuid().ToString("N");
                AtomicFile.WriteAllText(path, id);
                return _deviceId = id;
            }
            catch (IOException ex)
            {
                Log.Warning($"Device identifier not stored: {ex.Message}");
                return _deviceId = Guid.NewGuid().ToString("N");
            }
        }
    }

    // ---- URLs and quitting --------------------------------------------------------------------

    /// <summary>Replaces how URLs are opened (tests record them instead).</summary>
    public Action<string>? UrlOpener { get; set; }

    /// <summary>URLs opened during this run, in order.</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Opens a URL with the operating system (xdg-open). The URL is one argument, never shell text.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "tel" or "geo"))
        {
            Log.Warning($"Not opening \"{url}\": only http, https, mailto, tel and geo addresses are opened.");
            return false;
        }
        OpenedUrls.Add(url);
        Log.Info($"Opening URL {url}");
        if (UrlOpener != null)
        {
            UrlOpener(url);
            return true;
        }
        if (Environment.GetEnvironmentVariable("CORVANA_NO_URL_OPEN") == "1") return true;
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Cannot open URL {url}: {ex.Message}");
            return false;
        }
    }

    public void Quit(int exitCode = 0) => _game.RequestQuit(exitCode);

    // ---- network -------------------------------------------------------------------------------

    /// <summary>A forced reachability (command line --network); null detects it.</summary>
    public NetworkReachability? NetworkOverride { get; set; }

    /// <summary>
    /// Reachability: the override when set; otherwise "local network" when a non-loopback interface is up, else none.
    /// A desktop has no carrier data, so that value only comes from the override.
    /// </summary>
    public NetworkReachability InternetReachability => NetworkOverride ?? (DetectInterfaces ?? DetectReachability)();

    /// <summary>
    /// Reachability of one address: like <see cref="InternetReachability"/>, except that an address on this machine
    /// (localhost, 127.0.0.0/8, ::1) is reachable through the loopback interface even when no other network is up.
    /// A forced reachability holds for every address.
    /// </summary>
    public NetworkReachability ReachabilityFor(string url)
    {
        if (NetworkOverride is { } forced) return forced;
        var detected = (DetectInterfaces ?? DetectReachability)();
        return detected == NetworkReachability.NotReachable && IsLoopback(url) ? NetworkReachability.ReachableViaLocalAreaNetwork : detected;
    }

    /// <summary>True for an absolute URL whose host is this machine's loopback address or "localhost".</summary>
    public static bool IsLoopback(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        string host = uri.Host.TrimEnd('.');
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Replaces the scan of the machine's network interfaces (a machine whose only network is loopback, in tests).</summary>
    public Func<NetworkReachability>? DetectInterfaces { get; set; }

    private static NetworkReachability DetectReachability()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        catch (NetworkInformationException) { }
        return NetworkReachability.NotReachable;
    }

    public static NetworkReachability ParseNetwork(string value) => value.ToLowerInvariant() switch
    {
        "none" or "off" => NetworkReachability.NotReachable,
        "mobile" or "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "wifi" or "lan" or "local" => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => throw new ArgumentException($"--network takes none, mobile or wifi, not \"{value}\"."),
    };

    // ---- screen ----------------------------------------------------------------------------------

    /// <summary>Whether the mouse pointer is drawn over the window (the window host follows it each frame).</summary>
    public bool CursorVisible { get; set; } = true;

    public int ScreenWidth => (int)_screen.X;
    public int ScreenHeight => (int)_screen.Y;
    public float Dpi { get; set; } = 96;

    /// <summary>Safe area in screen pixels (origin bottom-left); the whole screen on a desktop unless set.</summary>
    public Rect SafeArea { get; set; }

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>
    /// The orientation follows the way the device is held (on a desktop: the window's shape, which it does anyway).
    /// </summary>
    public bool AutoRotate { get; set; }

    /// <summary>Frames per second the app asks for; 0 or less leaves the host's own pace. Window hosts follow it.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>
    /// True while the app is in the background, as a phone app is when another app or the home screen is in front
    /// (on a desktop: its window is minimised or hidden). The host runs no frames meanwhile: films, sounds, timers and
    /// the camera stand still and go on from where they were when the app comes back.
    /// </summary>
    public bool InBackground { get; private set; }

    /// <summary>Raised with true when the app goes to the background, and with false when it comes back.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Called by the host when the app goes to the background or comes back.</summary>
    public void SetInBackground(bool background)
    {
        if (background == InBackground) return;
        InBackground = background;
        Log.Info(background ? "The app went to the background: paused" : "The app is back in the foreground: resumed");
        PauseChanged?.Invoke(background);
    }

    /// <summary>Raised when the screen size or orientation changes.</summary>
    public event Action? ScreenChanged;

    /// <summary>Called by the host when the window changes size.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width == ScreenWidth && height == ScreenHeight) return;
        // The host's turn, or the user shaping the window (then its shape is the user's, not the device's).
        if (_turningTo == (width, height)) _turningTo = null;
        else if (_turningTo == null) _turnedScreen = false;
        bool wholeSafe = SafeArea == new Rect(0, 0, _screen.X, _screen.Y);
        _screen = new Vector2(width, height);
        if (wholeSafe) SafeArea = new Rect(0, 0, width, height);
        bool portraitNow = height >= width;
        bool wasPortrait = Orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        if (portraitNow != wasPortrait) Orientation = portraitNow ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        ScreenChanged?.Invoke();
    }

    /// <summary>
    /// Sets the screen's orientation (an app locking its screen, as the catalogue does to portrait). A screen that
    /// <see cref="Turn"/> turned to landscape turns back when portrait is set; a window the user shaped stays as it is.
    /// </summary>
    public void SetOrientation(ScreenOrientation orientation)
    {
        ApplyOrientation(orientation);
        if (_turnedScreen && IsPortrait(orientation) && ScreenWidth > ScreenHeight) RequestTurn();
    }

    private void ApplyOrientation(ScreenOrientation orientation)
    {
        if (Orientation == orientation) return;
        Orientation = orientation;
        ScreenChanged?.Invoke();
    }

    private static bool IsPortrait(ScreenOrientation o) => o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    // The screen is landscape because the device was turned (not because the user shaped the window so), and the size
    // the host's turn will report.
    private bool _turnedScreen;
    private (int W, int H)? _turningTo;

    private void RequestTurn()
    {
        if (TurnRequested == null) return; // no host that can turn its screen
        _turnedScreen = ScreenHeight > ScreenWidth;
        _turningTo = (ScreenHeight, ScreenWidth);
        TurnRequested?.Invoke();
    }

    /// <summary>
    /// Raised by <see cref="Turn"/> when the screen's shape no longer suits the orientation: the host turns its screen
    /// (a window swaps its width and height) and reports the new size through <see cref="SetScreenSize"/>.
    /// </summary>
    public event Action? TurnRequested;

    /// <summary>
    /// The user turns the device: the orientation changes and, between portrait and landscape, the screen turns with it,
    /// so everything that follows the screen's shape (canvases, cameras) turns too.
    /// </summary>
    public void Turn(ScreenOrientation orientation)
    {
        ApplyOrientation(orientation);
        bool portrait = IsPortrait(orientation);
        var (w, h) = _turningTo ?? (ScreenWidth, ScreenHeight); // a turn already asked for and not yet made counts
        if (w != h && portrait != h > w) RequestTurn();
    }

    // ---- vibration and location ---------------------------------------------------------------------

    /// <summary>Times the app asked to vibrate (a desktop cannot; the request is logged).</summary>
    public int VibrationCount { get; private set; }

    public void Vibrate()
    {
        VibrationCount++;
        Log.Info("Vibrate (no vibration motor on this device)");
    }

    /// <summary>A fixed location to report, for a desktop without location hardware; null keeps the service off.</summary>
    public LocationFix? ConfiguredLocation { get; set; }

    public bool LocationEnabledByUser => ConfiguredLocation != null;

    public LocationServiceStatus LocationStatus { get; private set; } = LocationServiceStatus.Stopped;

    public LocationFix? LastLocation => LocationStatus == LocationServiceStatus.Running ? ConfiguredLocation : null;

    public void StartLocation() => LocationStatus = ConfiguredLocation != null ? LocationServiceStatus.Running : LocationServiceStatus.Failed;

    public void StopLocation() => LocationStatus = LocationServiceStatus.Stopped;

    // ---- clock ----------------------------------------------------------------------------------------

    /// <summary>Replaces the wall clock (tests of timetables set it).</summary>
    public Func<DateTime>? ClockOverride { get; set; }

    /// <summary>Local wall-clock time.</summary>
    public DateTime Now => ClockOverride?.Invoke() ?? DateTime.Now;

    public DateTime UtcNow => ClockOverride != null ? ClockOverride().ToUniversalTime() : DateTime.UtcNow;
}

/// <summary>Static view of the device services of the game on this thread.</summary>
public static class Device
{
    private static DeviceServices D => Game.Current.Device;

    public static string PersistentDataPath => D.PersistentDataPath;
    public static string PlatformName => D.PlatformName;
    public static string DeviceUniqueIdentifier => D.DeviceUniqueIdentifier;
    public static NetworkReachability InternetReachability => D.InternetReachability;
    public static NetworkReachability ReachabilityFor(string url) => D.ReachabilityFor(url);
    public static bool OpenUrl(string url) => D.OpenUrl(url);
    public static void Quit(int exitCode = 0) => D.Quit(exitCode);
    public static bool CursorVisible { get => D.CursorVisible; set => D.CursorVisible = value; }
    public static int ScreenWidth => D.ScreenWidth;
    public static int ScreenHeight => D.ScreenHeight;
    public static Rect SafeArea => D.SafeArea;
    public static ScreenOrientation Orientation => D.Orientation;
    public static DateTime Now => D.Now;
}
