/*
 * Names the stages of an image job; any value but Pending counts as complete.
 */
namespace Kinora.XR;

public enum AddReferenceImageJobStatus
{
    None,
    Pending,
    Success,
    ErrorInvalidImage,
    ErrorUnknown,
}
