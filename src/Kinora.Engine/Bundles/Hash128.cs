/*
 * Names content by the first half of its SHA-256 digest and converts that name to and from text.
 * The Compute overloads end in FromBytes, and Parse goes through TryParse; both routes fill the
 * same two 64-bit halves, which never change afterwards. Equality, hashing and printing work from
 * those halves alone.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Kinora.Engine.Bundles;

/// <summary>
/// A bundle's 128-bit content hash: the first 16 bytes of the SHA-256 of the bundle file. Its text form is
/// 32 lower-case hexadecimal digits; either case parses, so equal hashes always compare equal as text.
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    public const int TextLength = 32;

    private readonly ulong _high;
    private readonly ulong _low;

    public Hash128(ulong high, ulong low)
    {
        _high = high;
        _low = low;
    }

    /// <summary>False for the all-zero value, which stands for "no hash".</summary>
    public bool IsValid => _high != 0 || _low != 0;

    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes)
    {
        // Longer input is accepted and its tail ignored, which is how Compute cuts a 32-byte
        // digest down to 16.
        if (bytes.Length < 16) throw new ArgumentException("a 128-bit hash needs 16 bytes", nameof(bytes));
        // Big-endian keeps the digest's byte order in the text: bytes 01 23 at the front print as
        // "0123".
        return new Hash128(BinaryPrimitives.ReadUInt64BigEndian(bytes), BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));
    }

    public static Hash128 Compute(ReadOnlySpan<byte> content)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(content, digest);
        return FromBytes(digest);
    }

    public static Hash128 Compute(Stream content)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        // Hashes from the stream's current position to its end, so a partly read stream gives a
        // different hash.
        SHA256.HashData(content, digest);
        return FromBytes(digest);
    }

    public static Hash128 ComputeFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Compute(file);
    }

    public static Hash128 Parse(string text) =>
        TryParse(text, out var hash) ? hash : throw new FormatException($"\"{text}\" is not a 128-bit hash of {TextLength} hexadecimal digits");

    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        // Checked first so that both 16-character slices below are in range.
        if (text is null || text.Length != TextLength) return false;
        // This style alone admits no sign, white space or "0x" prefix.
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high) ||
            !ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low))
            return false;
        hash = new Hash128(high, low);
        return true;
    }

    public bool Equals(Hash128 other) => _high == other._high && _low == other._low;
    public override bool Equals(object? obj) => obj is Hash128 other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_high, _low);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);

    /// <summary>
    /// Each half is padded with zeros: a low half of 1 printed bare would make the text too short
    /// for TryParse.
    /// </summary>
    public override string ToString() => $"{_high:x16}{_low:x16}";
}
