/*
 * Covers the Placeable data asset, which holds both placement settings and run-time state: a
 * placed flag, the current instance and the OnPlaced listeners. The tests follow that state
 * through SetPlaced, SetNotPlaced and DataAsset.Instantiate. They also fix the defaults of new
 * assets and the ordering of lifecycle states that other placement code compares with.
 */
using Kinora.Engine;
using Kinora.Placement;

namespace Kinora.App.Tests.Placement;

public class PlaceableTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void New_assets_carry_the_documented_defaults()
    {
        var p = DataAsset.Create<Placeable>();
        Assert.Equal((true, 1f, 0.1f, 5f), (p.m_Anchor, p.m_TargetWidth, p.m_MinScale, p.m_MaxScale));
        Assert.Equal((PlacementStrategy.TapOnPlane, SilhouetteType.Template, ARLifecycleState.Scanning, OrientationType.Ground),
            (p.m_PlacementStrategy, p.m_SilhouetteType, p.m_LifecycleTrigger, p.m_OrientationType));
        // Joined with "or", so a single flag that defaults to true fails the check.
        Assert.False(p.m_ShowAdvancedSettings || p.m_ReferenceRuntimeImage || p.m_UpdatePositionToTarget || p.m_RespectPoseRotation
            || p.m_LockToYAxis || p.m_ScaleToFrustumWhenPlaced || p.m_FaceCameraWhenPlaced || p.IsPlaced());
        Assert.Equal(0f, p.m_SilhouetteShadeWidth + p.m_SilhouetteShadeDepth + p.m_PositionX + p.m_PositionY + p.m_PositionZ + p.m_RotationX + p.m_RotationY + p.m_RotationZ);
        Assert.True(p.m_Template is null && p.m_Silhouette is null && p.m_ReferenceImageName is null && p.m_ReferenceImageTexture is null && p.GetInstance() is null);

        var c = DataAsset.Create<PlaceablesGlobalConfig>();
        Assert.Equal((false, false, false, true, true), (c.m_UseARKitCoachingOverlay, c.m_UseOcclusion, c.m_DestroyPointCloudWhenTracking, c.m_DestroyPointCloudWhenPlanesFound, c.m_AndroidMockInfinite));
        // A new config has no event channels, which is why LifecycleRig creates and assigns its
        // own.
        Assert.True(c.m_OnTrackingFoundEvent is null && c.m_OnTrackingLostEvent is null && c.m_OnPlanesFoundEvent is null && c.m_OnPlanesLostEvent is null && c.m_CoachingFailed is null);
    }

    [Fact]
    public void Listeners_see_the_placeable_placed_and_its_instance()
    {
        var p = DataAsset.Create<Placeable>();
        var instance = new SceneObject("Instance");
        (bool, SceneObject?) seen = default;
        // Reads the asset from inside the callback. If SetPlaced raised the event before storing
        // its state, this would capture false and null.
        p.OnPlaced.AddListener(() => seen = (p.IsPlaced(), p.GetInstance()));

        p.SetPlaced(instance);

        Assert.Equal((true, instance), seen);
        Assert.Same(instance, p.GetInstance());
    }

    [Fact]
    public void Not_placed_drops_listeners_but_keeps_the_last_instance()
    {
        var p = DataAsset.Create<Placeable>();
        var calls = 0;
        p.OnPlaced.AddListener(() => calls++);
        var first = new SceneObject("First");
        p.SetPlaced(first);

        p.SetNotPlaced();
        Assert.False(p.IsPlaced());
        // The old instance is still returned after the flag is cleared, so callers must ask
        // IsPlaced rather than test GetInstance for null.
        Assert.Same(first, p.GetInstance());

        // The count stays at 1 because SetNotPlaced removed the listener; whoever wants to hear of
        // the next placement has to subscribe again.
        p.SetPlaced(new SceneObject("Second"));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Copies_keep_the_configuration_but_start_with_an_empty_OnPlaced()
    {
        var p = DataAsset.Create<Placeable>();
        p.m_PlacementStrategy = PlacementStrategy.ImageTarget;
        p.m_ReferenceImageName = "Dancer";
        var calls = 0;
        p.OnPlaced.AddListener(() => calls++);

        var copy = DataAsset.Instantiate(p);
        // A null instance is accepted. Placing the copy would raise the count if it shared the
        // source's listeners.
        copy.SetPlaced(null);

        Assert.Equal((PlacementStrategy.ImageTarget, "Dancer"), (copy.m_PlacementStrategy, copy.m_ReferenceImageName));
        Assert.Equal(0, calls);
        Assert.Equal(0, copy.OnPlaced.ListenerCount);
    }

    [Theory]
    [InlineData(ARLifecycleState.Scanning, ARLifecycleState.Scanning, true)]
    [InlineData(ARLifecycleState.Tracking, ARLifecycleState.PlanesFound, true)]
    [InlineData(ARLifecycleState.PlanesFound, ARLifecycleState.Tracking, false)]
    public void Lifecycle_states_are_ordered(ARLifecycleState requested, ARLifecycleState current, bool reached)
    {
        // Waiting code relies on this comparison, so the enum values must keep rising from
        // Scanning through Tracking to PlanesFound. A request for Tracking is met at PlanesFound,
        // but not the reverse.
        Assert.Equal(reached, current >= requested);
    }
}
