using Kinora.Engine;

namespace Kinora.Shared;

/// <summary>Answers an event channel with an authored response while enabled.</summary>
public class GameEventListener : Component
{
    public GameEvent? Event;
    public CallbackList Response = new();

    protected override void OnEnable() => Event?.RegisterListener(this);

    protected override void OnDisable() => Event?.UnregisterListener(this);

    public void OnEventRaised() => Response.Invoke();
}
