using Kinora.Engine;

namespace Kinora.Volumetric;

/// <summary>An action that fires once playback has passed a point in time; compared field by field.</summary>
[Serializable]
public record struct SecondsAction
{
    public bool triggered;
    public float seconds;
    public CallbackList? triggerOnSeconds;

    public void SetTriggered(bool state) => triggered = state;

    public readonly bool IsTriggered() => triggered;
}
