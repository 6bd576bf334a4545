/*
 * Condenses the polled AR session state and the plane notifications into one ordered State that
 * other code can read or wait for. Update compares ARSession with the last handled values, and
 * OnPlanesChanged passes its verdict to PlanesFound. Both routes end in ChangeState, which drops
 * repeats, raises the configured events and then runs the waiters stored by AwaitLifecycleState.
 * In the editor DebugRoutine drives the same handlers on a timer instead of the real session.
 * m_Config has to be assigned before the component is enabled, because OnEnable and the handlers
 * read it without a null check.
 */
using System.Collections;
using System.Numerics;
using Kinora.Engine;
using Kinora.Shared;
using Kinora.XR;

namespace Kinora.Placement;

/// <summary>
/// Follows the AR session and plane detection and condenses them into three ordered lifecycle states
/// (scanning, tracking, planes found), with the configured events, waiters for a state, the not-tracking
/// reason, point-cloud hiding, occlusion and the unbounded mock plane under the lowest plane. In the desktop
/// editor tracking and planes are pretended after fixed delays.
/// </summary>
public class ARLifecycleManager : Component
{
    public static string LOGGING_TAG = "LifecycleManager";

    public ARPlaneManager? m_PlaneService;
    public AndroidInifiteMock? m_AndroidInfiniteMock;
    public ARPointCloudManager? m_PointCloudService;
    public AROcclusionManager? m_OcclusionService;
    public ARKitCoachingOverlay? m_ARKitCoachingOverlay;
    public PlaceablesGlobalConfig m_Config = null!;
    [Serialized] private NotTrackingReason m_NotTrackingReason = NotTrackingReason.None;
    /// <summary>
    /// The session state last handled, not the live one; Update compares the two to notice a
    /// change.
    /// </summary>
    [Serialized] private ARSessionState m_SessionState = ARSessionState.None;
    [Serialized] private ARLifecycleState m_State = ARLifecycleState.Scanning;
    [Serialized] private bool m_PlanesFound;
    public NotTrackingEvent? OnNotTackingReasonChanged;
    /// <summary>
    /// Callbacks grouped by state and subscription type. Groups run in the order in which their
    /// keys were first added, and callbacks within a group in the order they were registered.
    /// </summary>
    [NotSerialized] private List<KeyValuePair<(ARLifecycleState State, SubscriptionType Type), List<Action>>>? m_StateSubscribers;

    public ARLifecycleState State
    {
        get => m_State;
        set => ChangeState(value);
    }

    public NotTrackingReason NotTrackingReason
    {
        get => m_NotTrackingReason;
        set
        {
            if (value == m_NotTrackingReason) return;
            // Stored before the notification, so a listener that reads the property back gets the
            // new reason.
            m_NotTrackingReason = value;
            HandleNotTrackingReasonInternal(value);
        }
    }

    private ARSessionState SessionState
    {
        get => m_SessionState;
        set => m_SessionState = value;
    }

    // Every write is a verdict: no check for a change.
    private bool PlanesFound
    {
        set
        {
            m_PlanesFound = value;
            if (value)
            {
                // State moves first, so waiters run before the planes-found event. While State
                // stays at PlanesFound, a repeated true raises only the event again.
                State = ARLifecycleState.PlanesFound;
                HandlePlanesFoundStateInternal(true);
            }
            else
            {
                // The reverse order of the found case: the planes-lost event goes out while State
                // still has its old value, then State falls back to what the session supports.
                HandlePlanesFoundStateInternal(false);
                State = SessionTracks ? ARLifecycleState.Tracking : ARLifecycleState.Scanning;
            }
        }
    }

    /// <summary>
    /// Reads the live session rather than SessionState, which lags behind until Update has handled
    /// the change.
    /// </summary>
    private static bool SessionTracks => ARSession.state == ARSessionState.SessionTracking;

    /// <summary>Runs <paramref name="onStateReached"/> at once when the state is reached, else when it is.</summary>
    public void AwaitLifecycleState(ARLifecycleState requestedState, Action onStateReached, SubscriptionType subscriptionType)
    {
        m_StateSubscribers ??= new();
        // Relies on the enum's order: a request for Tracking is already met at PlanesFound. The
        // callback then runs inside this call and is not stored, whatever its subscription type.
        if (m_State >= requestedState)
        {
            onStateReached();
            return;
        }
        var key = (requestedState, subscriptionType);
        var entry = m_StateSubscribers.FindIndex(e => e.Key == key);
        if (entry < 0) m_StateSubscribers.Add(new(key, new List<Action> { onStateReached }));
        else m_StateSubscribers[entry].Value.Add(onStateReached);
    }

    /// <summary>
    /// Without a plane service the lookup yields null, so the result is false just as for an
    /// unknown id.
    /// </summary>
    public bool TryGetPlane(TrackableId id, out ARPlane? plane)
    {
        plane = m_PlaneService?.GetPlane(id);
        return plane != null;
    }

    /// <summary>
    /// Acts only on the state being entered; a jump from Scanning straight to PlanesFound does not
    /// pass through the Tracking case.
    /// </summary>
    internal void HandleStateInternal(ARLifecycleState state)
    {
        SessionLogger.LogInfo(LOGGING_TAG, string.Format("Lifecycle state changed to {0}", state));
        switch (state)
        {
            case ARLifecycleState.Scanning:
                m_Config.m_OnTrackingLostEvent?.Raise();
                break;
            case ARLifecycleState.Tracking:
                if (m_Config.m_DestroyPointCloudWhenTracking) DestroyPointCloud();
                m_Config.m_OnTrackingFoundEvent?.Raise();
                break;
            case ARLifecycleState.PlanesFound:
                if (m_Config.m_DestroyPointCloudWhenPlanesFound) DestroyPointCloud();
                break;
        }
    }

    internal void HandleSessionStateInternal(ARSessionState state)
    {
        SessionLogger.LogInfo(LOGGING_TAG, string.Format("AR session state changed to {0}", state));
        // Any session state other than SessionTracking counts as Scanning, so losing the session
        // at PlanesFound skips Tracking and raises the tracking-lost event.
        State = state == ARSessionState.SessionTracking ? ARLifecycleState.Tracking : ARLifecycleState.Scanning;
    }

    internal void HandleNotTrackingReasonInternal(NotTrackingReason reason)
    {
        SessionLogger.LogInfo(LOGGING_TAG, "Not tracking reason changed to " + reason);
        OnNotTackingReasonChanged?.Invoke(reason);
    }

    internal void HandlePlanesFoundStateInternal(bool found)
    {
        if (found) m_Config.m_OnPlanesFoundEvent?.Raise();
        else m_Config.m_OnPlanesLostEvent?.Raise();
    }

    /// <summary>Hides the point cloud: the facility stops and every cloud's object is deactivated.</summary>
    internal void DestroyPointCloud()
    {
        SessionLogger.LogInfo(LOGGING_TAG, "destroying pointcloud");
        if (m_PointCloudService == null) return;
        // Nothing in this class enables the service again, so the clouds stay hidden when State
        // later returns to Scanning.
        m_PointCloudService.Enabled = false;
        foreach (var cloud in m_PointCloudService.trackables) cloud.SceneObject.SetActive(false);
    }

    internal IEnumerator EnableCoachingOverlay()
    {
        // Waits a frame, so the failure event is raised after OnEnable has finished rather than
        // within it.
        yield return null;
        SessionLogger.LogInfo(LOGGING_TAG, "coaching failed due to platform restrictions");
        m_Config.m_CoachingFailed?.Raise();
    }

    protected override void OnEnable()
    {
        if (m_Config.m_UseARKitCoachingOverlay) StartTask(EnableCoachingOverlay());
        if (m_PlaneService != null) m_PlaneService.planesChanged += OnPlanesChanged;
        // Planes detected before this component was enabled bring no new notification by
        // themselves, so they are counted here.
        if (m_PlaneService == null || m_PlaneService.trackables.Count == 0)
        {
            State = SessionTracks ? ARLifecycleState.Tracking : ARLifecycleState.Scanning;
        }
        else
        {
            PlanesFound = true;
        }
        if (Platform.IsEditor) StartTask(DebugRoutine());
        if (m_Config.m_UseOcclusion && m_OcclusionService != null) m_OcclusionService.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (m_PlaneService != null) m_PlaneService.planesChanged -= OnPlanesChanged;
        State = ARLifecycleState.Scanning;
        if (SessionState != ARSessionState.None)
        {
            HandleSessionStateInternal(ARSessionState.None);
            // Back to None, so that the first Update after enabling again sees a running session
            // as a change and handles it.
            SessionState = ARSessionState.None;
        }
        PlanesFound = false;
    }

    protected override void Update()
    {
        var reason = ARSession.notTrackingReason;
        if (reason != m_NotTrackingReason)
        {
            m_NotTrackingReason = reason;
            HandleNotTrackingReasonInternal(reason);
        }
        var session = ARSession.state;
        // The editor is excluded because the real session state would otherwise overwrite the one
        // DebugRoutine pretends.
        if (session == SessionState || Platform.IsEditor) return;
        HandleSessionStateInternal(session);
        SessionState = session;
    }

    private void ChangeState(ARLifecycleState value)
    {
        if (value == m_State) return;
        // Runs before m_State is written, so event listeners still read the old State. A waiter
        // they register for the state being entered is stored and picked up by the loop below.
        HandleStateInternal(value);
        m_State = value;

        m_StateSubscribers ??= new();
        List<Action>? working = null;
        List<(ARLifecycleState, SubscriptionType)>? oneShots = null;
        foreach (var (key, callables) in m_StateSubscribers)
        {
            // Every waiter at or below the new state qualifies. Reaching PlanesFound also runs
            // those for Tracking, and a persistent Tracking waiter runs again when State drops
            // from PlanesFound to Tracking.
            if (key.State > value) continue;
            (working ??= new()).AddRange(callables);
            if (key.Type == SubscriptionType.OneShot) (oneShots ??= new()).Add(key);
        }
        if (working == null) return;
        // One-shots leave before any callback runs, so a callback can register the same key again
        // without losing it. Calling from the separate working list keeps such registrations from
        // disturbing the enumeration.
        if (oneShots != null) m_StateSubscribers.RemoveAll(e => oneShots.Contains(e.Key));
        foreach (var callable in working) callable();
    }

    private void OnPlanesChanged(ARPlanesChangedEventArgs args)
    {
        var current = args.added.Concat(args.updated).ToList();
        // A single plane in full tracking among those added or updated is enough for a true
        // verdict.
        PlanesFound = current.Any(p => p.trackingState == TrackingState.Tracking);
        // The count check also guarantees that Min below has at least one plane; on an empty
        // sequence it would throw.
        if (!m_Config.m_AndroidMockInfinite || current.Count == 0 || m_AndroidInfiniteMock == null) return;
        // The lowest of every detected plane, not only of this notification's: a change that reports only a
        // table must not lift the floor up to it.
        var lowest = current.Concat(m_PlaneService?.trackables ?? []).Min(p => p.center.Y);
        // With a table reported at 0.7 and a floor already tracked at -1.2, the mock plane goes to
        // height -1.2.
        m_AndroidInfiniteMock.MockPlaneAt(new Vector3(0, lowest, 0), SceneObject.Scene!);
    }

    private IEnumerator DebugRoutine()
    {
        yield return new WaitSeconds(2);
        SessionLogger.LogInfo(LOGGING_TAG, "mocking session tracking");
        // Handled before it is stored, as in Update, so State reaches Tracking by the same path as
        // on a device.
        if (SessionState != ARSessionState.SessionTracking)
        {
            HandleSessionStateInternal(ARSessionState.SessionTracking);
            SessionState = ARSessionState.SessionTracking;
        }
        yield return new WaitSeconds(2);
        SessionLogger.LogInfo(LOGGING_TAG, "mocking planes found");
        // About four seconds after enabling, since both waits add up.
        PlanesFound = true;
        m_AndroidInfiniteMock?.MockPlaneAt(new Vector3(0, -1, 0), SceneObject.Scene!);
    }
}
