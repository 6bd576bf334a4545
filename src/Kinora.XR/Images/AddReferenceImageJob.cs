namespace Kinora.XR;

/// <summary>
/// The background addition of one picture to a runtime library. The tracker needs a few frames to extract the
/// picture's features; only then is the image in the library (or the picture refused as unusable).
/// </summary>
public sealed class AddReferenceImageJob
{
    public const int FramesToComplete = 3;
    public const int MinimumPixels = 64;

    private readonly MutableRuntimeReferenceImageLibrary _library;
    private readonly ImagePixels _texture;
    private readonly string _name;
    private readonly float _widthInMeters;
    private int _framesLeft = FramesToComplete;

    internal AddReferenceImageJob(MutableRuntimeReferenceImageLibrary library, ImagePixels texture, string name, float widthInMeters)
    {
        _library = library;
        _texture = texture;
        _name = name;
        _widthInMeters = widthInMeters;
    }

    public AddReferenceImageJobStatus Status { get; private set; } = AddReferenceImageJobStatus.Pending;
    public bool IsComplete => Status != AddReferenceImageJobStatus.Pending;
    public XRReferenceImage? Image { get; private set; }

    /// <summary>One frame of work; true once complete.</summary>
    internal bool Advance()
    {
        if (--_framesLeft > 0) return false;
        if (!IsUsable())
        {
            Status = AddReferenceImageJobStatus.ErrorInvalidImage;
            return true;
        }
        Image = XRReferenceImage.Create(_name, _texture, _widthInMeters);
        _library.Append(Image);
        Status = AddReferenceImageJobStatus.Success;
        return true;
    }

    // A picture needs size, a name, a physical width and some contrast to give the tracker features.
    private bool IsUsable()
    {
        if (string.IsNullOrEmpty(_name) || !(_widthInMeters > 0)) return false;
        if (_texture.Width < MinimumPixels || _texture.Height < MinimumPixels) return false;
        int min = 255, max = 0;
        var rgba = _texture.Rgba;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var luma = (rgba[i] * 3 + rgba[i + 1] * 6 + rgba[i + 2]) / 10;
            min = Math.Min(min, luma);
            max = Math.Max(max, luma);
        }
        return max - min >= 32;
    }
}
