namespace Kinora.Content;

/// <summary>How a scene switch is shown: no slide, the new view coming in from the right (push) or from the left (pop).</summary>
public enum TransitionType { None = 0, Push = 1, Pop = 2 }
