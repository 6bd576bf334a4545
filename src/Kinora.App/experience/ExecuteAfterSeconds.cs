using System.Collections;
using Kinora.Engine;

namespace Kinora.Experience;

/// <summary>Runs an authored action once, some whole seconds after the object first runs.</summary>
public class ExecuteAfterSeconds : Component
{
    [Serialized] public int m_SecondsToWait;
    [Serialized] public CallbackList m_ActionToInvoke = new();

    protected override void Start() => StartTask(WaitThenInvoke(), nameof(WaitThenInvoke));

    private IEnumerator WaitThenInvoke()
    {
        yield return new WaitSeconds(m_SecondsToWait);
        m_ActionToInvoke.Invoke();
    }
}
