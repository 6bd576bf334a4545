namespace Kinora.XR;

/// <summary>How well the camera sees a poster right now.</summary>
public enum PosterView
{
    /// <summary>Out of view, hidden, seen from behind or too far to make out.</summary>
    NotSeen,
    /// <summary>Seen, but at a steep angle or from far away: only rough tracking.</summary>
    Poor,
    /// <summary>In view, facing the camera and close enough for full tracking.</summary>
    Good,
}
