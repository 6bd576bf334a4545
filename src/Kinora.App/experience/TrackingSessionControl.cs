using Kinora.Engine;
using Kinora.XR;

namespace Kinora.Experience;

/// <summary>Resets the AR session when its object goes, so the next scene starts tracking afresh.</summary>
public class TrackingSessionControl : Component
{
    protected override void OnDestroy()
    {
        var session = SceneObject.FindFirst<ARSession>(includeInactive: true);
        if (session is null)
        {
            Log.Info("No ar session found");
            return;
        }
        Log.Info("Resetting the AR session on destroy");
        session.Reset();
    }
}
