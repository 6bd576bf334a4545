namespace Kinora.XR;

/// <summary>The device's image tracker, as far as the app asks about it.</summary>
public sealed class ImageTrackingSubsystem
{
    private readonly SimulatedDevice _device;

    internal ImageTrackingSubsystem(SimulatedDevice device) => _device = device;

    public bool SupportsMutableLibrary => true;

    public MutableRuntimeReferenceImageLibrary CreateRuntimeLibrary() => new(_device);
}
