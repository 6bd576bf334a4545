/*
 * Finds the lifecycle manager once at start and leaves one one-shot request per state with it;
 * without a manager neither list is registered.
 */
using Kinora.Engine;

namespace Kinora.Placement;

/// <summary>Runs two authored lists once each: when the lifecycle first reaches tracking, and planes found.</summary>
public class LifecycleUIResponder : Component
{
    [NotSerialized] private ARLifecycleManager? m_Manager;
    public CallbackList OnPlanesFound = new();
    public CallbackList OnTrackingFound = new();

    protected override void Start()
    {
        m_Manager = SceneObject.FindFirst<ARLifecycleManager>();
        if (m_Manager == null)
        {
            Log.Warning("LifecycleUIResponder found no lifecycle manager; its lists never run.");
            return;
        }
        // Each lambda reads its list field when the state is reached, so a list assigned after
        // this point is the one invoked.
        m_Manager.AwaitLifecycleState(ARLifecycleState.Tracking, () => OnTrackingFound?.Invoke(), SubscriptionType.OneShot);
        m_Manager.AwaitLifecycleState(ARLifecycleState.PlanesFound, () => OnPlanesFound?.Invoke(), SubscriptionType.OneShot);
    }
}
