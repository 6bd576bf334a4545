using System.Numerics;
using Kinora.Engine;
using Kinora.XR;

namespace Kinora.Gestures;

/// <summary>A serialisable callback list of one argument, as the gesture listeners raise them.</summary>
[Serializable]
public abstract class ArgumentEvent<T>
{
    public CallbackList<T> m_Calls = new();

    public int ListenerCount => m_Calls.ListenerCount;
    public void AddListener(Action<T> listener) => m_Calls.AddListener(listener);
    public void RemoveListener(Action<T> listener) => m_Calls.RemoveListener(listener);
    public void RemoveAllListeners() => m_Calls.RemoveAllListeners();
    public void Invoke(T argument) => m_Calls.Invoke(argument);
}

/// <summary>Lock and gesture changes: true for unlocked or started, false for locked or ended.</summary>
[Serializable]
public sealed class BoolEvent : ArgumentEvent<bool>;

/// <summary>An anchor's new tracking state.</summary>
[Serializable]
public sealed class TrackingStateEvent : ArgumentEvent<TrackingState>;

/// <summary>Declared for listeners of their own; nothing in the gesture system raises it.</summary>
[Serializable]
public sealed class PoseEvent : ArgumentEvent<Pose>;

/// <summary>A transform and the pose it moves to; declared for listeners of their own.</summary>
[Serializable]
public sealed class RepositionEvent : ArgumentEvent<(Transform Transform, PoseInfo Pose)>;

/// <summary>A transform and three angles; declared for listeners of their own.</summary>
[Serializable]
public sealed class RotateEvent : ArgumentEvent<(Transform Transform, Vector3 Angles)>;
