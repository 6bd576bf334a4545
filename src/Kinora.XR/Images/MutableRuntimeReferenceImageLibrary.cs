namespace Kinora.XR;

/// <summary>A library that grows at run time; each addition is a background job.</summary>
public sealed class MutableRuntimeReferenceImageLibrary : IReferenceImageLibrary
{
    private readonly List<XRReferenceImage> _images = new();
    private readonly SimulatedDevice _device;

    internal MutableRuntimeReferenceImageLibrary(SimulatedDevice device) => _device = device;

    public int Count => _images.Count;
    public XRReferenceImage this[int index] => _images[index];

    /// <summary>Starts adding <paramref name="texture"/> as image <paramref name="name"/>; poll the job until it is complete.</summary>
    public AddReferenceImageJob ScheduleAddImageWithValidationJob(ImagePixels texture, string name, float widthInMeters)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var job = new AddReferenceImageJob(this, texture, name, widthInMeters);
        _device.Schedule(job);
        return job;
    }

    internal void Append(XRReferenceImage image) => _images.Add(image);
}
