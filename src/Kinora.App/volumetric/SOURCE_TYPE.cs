namespace Kinora.Volumetric;

/// <summary>Where a sequence comes from.</summary>
public enum SOURCE_TYPE
{
    Local = 0,
    Network = 1,
    S3 = 2,
}
