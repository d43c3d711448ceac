using System.Net.NetworkInformation;

namespace Quillmere.Engine;

/// <summary>Facts about the running application and the switches it can set: folders, platform, frame rate, cursor, quit.</summary>
public sealed class AppEnvironment
{
    private Reachability? _reachabilityOverride;

    internal AppEnvironment(AppFolders folders, PlatformKind platform, bool isEditor)
    {
        Folders = folders;
        Platform = platform;
        IsEditor = isEditor;
    }

    /// <summary>The application's folders.</summary>
    public AppFolders Folders { get; }

    /// <summary>The platform the application runs on or emulates.</summary>
    public PlatformKind Platform { get; }

    /// <summary>True when running inside the development editor.</summary>
    public bool IsEditor { get; }

    /// <summary>True on Android and iOS.</summary>
    public bool IsPhone => Platform is PlatformKind.Android or PlatformKind.Ios;

    /// <summary>True on a games console; this host never runs on one.</summary>
    public bool IsConsole => false;

    /// <summary>Frames per second the loop aims for; zero or less runs as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether the mouse cursor shows over the window.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>True once <see cref="Quit"/> was called; the loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the frame loop to stop after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>How the internet can be reached: any network interface that is up besides loopback counts as local area.</summary>
    public Reachability InternetReachability
    {
        get
        {
            if (_reachabilityOverride is { } forced) return forced;
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return Reachability.ViaLocalArea;
                }
            }
            catch (NetworkInformationException)
            {
                return Reachability.NotReachable;
            }
            return Reachability.NotReachable;
        }
    }

    /// <summary>Forces the reported reachability (for tests and for emulating a phone's network); null reads the machine again.</summary>
    public void OverrideReachability(Reachability? reachability) => _reachabilityOverride = reachability;
}
