using Kinora.Engine;

namespace Kinora.XR;

/// <summary>Starts and stops the AR framework's subsystems. Up from the app's start; nothing to start in the desktop editor.</summary>
public static class ARLoader
{
    public static bool IsInitialized => EngineCore.TryGetCurrent() is { } e && SimulatedDevice.Of(e).LoaderInitialized;

    public static void Initialize() => SimulatedDevice.Current.InitializeLoader();

    public static void Deinitialize() => SimulatedDevice.Current.DeinitializeLoader();
}
