namespace Kinora.Codec4DS.Format;

/// <summary>The bytes are not a sequence this reader accepts: wrong magic, unsupported version, truncated or corrupt.</summary>
public sealed class SequenceFormatException(string message) : Exception(message);
