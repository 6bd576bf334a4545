/*
 * Gives fixed and growing image libraries the same read-only access by index.
 */
namespace Kinora.XR;

public interface IReferenceImageLibrary
{
    int Count { get; }
    XRReferenceImage this[int index] { get; }
}
