/*
 * Carry one round of trackable changes to listeners. Each record keeps the lists it is given
 * without copying, so a sender that reuses its lists must pass copies, as ARTrackedImageManager
 * does.
 */
namespace Kinora.XR;

public sealed record ARPlanesChangedEventArgs(IReadOnlyList<ARPlane> added, IReadOnlyList<ARPlane> updated, IReadOnlyList<ARPlane> removed);

public sealed record ARTrackedImagesChangedEventArgs(IReadOnlyList<ARTrackedImage> added, IReadOnlyList<ARTrackedImage> updated, IReadOnlyList<ARTrackedImage> removed);

public sealed record ARAnchorsChangedEventArgs(IReadOnlyList<ARAnchor> added, IReadOnlyList<ARAnchor> updated, IReadOnlyList<ARAnchor> removed);

public sealed record ARPointCloudChangedEventArgs(IReadOnlyList<ARPointCloud> added, IReadOnlyList<ARPointCloud> updated, IReadOnlyList<ARPointCloud> removed);
