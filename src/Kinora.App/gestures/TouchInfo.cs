using Kinora.Engine;

namespace Kinora.Gestures;

/// <summary>A touch the recogniser follows: the listener of the touched object, when it began, whether it is ignored until it ends.</summary>
public class TouchInfo
{
    public AbstractGestureListener listener;
    public DateTime initiatedAt;
    public bool canceled;

    public TouchInfo(AbstractGestureListener listener)
    {
        this.listener = listener;
        canceled = false;
        initiatedAt = Clock.Now;
    }

    public void Cancel() => canceled = true;

    public bool IsCanceled() => canceled;

    public bool IsAboveThreshold(int ms) => ElapsedMs > ms;

    public bool IsBelowThreshold(int ms) => ElapsedMs < ms;

    private double ElapsedMs => (Clock.Now - initiatedAt).TotalMilliseconds;
}

/// <summary>A touch that drags its object across the planes.</summary>
public class RepositionTouch : TouchInfo
{
    public RepositionTouch(AbstractGestureListener listener) : base(listener)
    {
    }
}

/// <summary>A horizontal swipe that turns its object; only the x pair takes part.</summary>
public class RotationTouch : TouchInfo
{
    public float initialX;
    public float initialY;
    public float lastAppliedXRotation;
    public float lastAppliedYRotation;

    public RotationTouch(AbstractGestureListener listener, float initialX, float initialY) : base(listener)
    {
        this.initialX = initialX;
        this.initialY = initialY;
    }
}
