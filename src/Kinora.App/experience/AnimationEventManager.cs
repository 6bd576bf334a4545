using Kinora.Engine;
using Kinora.Shared;

namespace Kinora.Experience;

/// <summary>The target of animation events: raises the event channel an animation clip names.</summary>
public class AnimationEventManager : Component
{
    public void RaiseEvent(GameEvent gameEvent) => gameEvent.Raise();
}
