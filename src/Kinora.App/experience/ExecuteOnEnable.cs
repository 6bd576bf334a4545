using System.Collections;
using Kinora.Engine;

namespace Kinora.Experience;

/// <summary>Runs an authored action one frame after each enabling.</summary>
public class ExecuteOnEnable : Component
{
    [Serialized] public CallbackList m_OnEnable = new();

    protected override void OnEnable() => StartTask(InvokeNextFrame(m_OnEnable), nameof(InvokeNextFrame));

    private static IEnumerator InvokeNextFrame(CallbackList action)
    {
        yield return null;
        action.Invoke();
    }
}
