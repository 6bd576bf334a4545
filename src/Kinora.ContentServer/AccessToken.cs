using System.Security.Cryptography;
using System.Text;

namespace Kinora.ContentServer;

/// <summary>The access token the API asks for. It is compared in constant time and never written anywhere.</summary>
public sealed class AccessToken(string token)
{
    public const string QueryKey = "access_token";

    private readonly byte[] _token = Encoding.UTF8.GetBytes(token);

    public bool Matches(string? presented) =>
        presented is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(presented), _token);
}
