using Kinora.Engine;

namespace Kinora.Volumetric;

/// <summary>The network cache limit every player of one engine shares.</summary>
internal static class SharedHttpCacheSize
{
    public const long Default = 1000000000;

    private sealed class Value
    {
        public long Bytes = Default;
    }

    private static Value Current => EngineLocal<Value>.Current;

    public static long Bytes
    {
        get => Current.Bytes;
        set => Current.Bytes = value;
    }
}
