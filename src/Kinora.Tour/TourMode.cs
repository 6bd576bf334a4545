namespace Kinora.Tour;

public enum TourMode
{
    /// <summary>The AR scene on the simulated device, driven from the keyboard and mouse.</summary>
    Ar,
    /// <summary>The desktop editor: no AR session, timed mock tracking and mock planes.</summary>
    Editor,
    /// <summary>The backend's sample scene.</summary>
    Sample,
    /// <summary>Start-up from the content server: the start scene, the menu of projects, projects from bundles.</summary>
    Content,
    /// <summary>The AR scene with its figure played from a timeline of two clips over different frame ranges.</summary>
    Timeline,
}
