using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Kinora.Codec4DS.Format;

/// <summary>Where one code value lies in a run of index codes, as a bit mask to walk with trailing-zero counts.</summary>
internal static unsafe class CodeMask
{
    /// <summary>
    /// Bit i set where code i of the <paramref name="length"/> (at most 64) codes is <paramref name="value"/>; whole
    /// runs of 48 or 64 take vectors.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Of(byte* codes, int length, byte value)
    {
        if ((length == 48 || length == 64) && Vector128.IsHardwareAccelerated)
        {
            var match = Vector128.Create(value);
            var found = Vector128.Equals(Vector128.Load(codes), match).ExtractMostSignificantBits()
                       | (ulong)Vector128.Equals(Vector128.Load(codes + 16), match).ExtractMostSignificantBits() << 16
                       | (ulong)Vector128.Equals(Vector128.Load(codes + 32), match).ExtractMostSignificantBits() << 32;
            if (length == 64) found |= (ulong)Vector128.Equals(Vector128.Load(codes + 48), match).ExtractMostSignificantBits() << 48;
            return found;
        }
        ulong mask = 0;
        for (var i = 0; i < length; i++) mask |= (ulong)(codes[i] == value ? 1 : 0) << i;
        return mask;
    }
}
