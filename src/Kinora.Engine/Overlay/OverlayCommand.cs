namespace Kinora.Engine;

public enum OverlayCommandKind { Box, Label }

/// <summary>
/// One immediate-mode drawing call. Rectangles are pixels with the origin at the top left and y down,
/// the convention of immediate-mode overlays (unlike screen points, which start at the bottom left).
/// </summary>
public readonly record struct OverlayCommand(OverlayCommandKind Kind, Rect Rect, string Text, OverlayStyle Style);
