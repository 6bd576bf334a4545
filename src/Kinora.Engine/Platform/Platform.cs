namespace Kinora.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Facts about the device the app runs on.</summary>
public static class Platform
{
    /// <summary>True when running as the desktop editor: no AR session, mock tracking and mock planes.</summary>
    public static bool IsEditor { get; set; }

    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
