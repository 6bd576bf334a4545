/*
 * Marks a pixel area by corner and size, unchecked here.
 */
namespace Kinora.XR;

public readonly record struct RectInt(int X, int Y, int Width, int Height);
