namespace Kinora.Engine.Bundles;

/// <summary>A bundle or manifest that cannot be read: truncated, not a bundle, a wrong hash or a bad index.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
