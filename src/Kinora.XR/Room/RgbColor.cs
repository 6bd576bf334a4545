/*
 * Holds a colour as three bytes without alpha, compared by value.
 */
namespace Kinora.XR;

public readonly record struct RgbColor(byte R, byte G, byte B);
