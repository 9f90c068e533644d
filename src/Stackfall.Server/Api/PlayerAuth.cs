using System.Security.Cryptography;
using System.Text;
using Stackfall.Server.Storage;

namespace Stackfall.Server.Api;

/// <summary>
/// Player ids and secrets. A secret is 256 random bits; the server keeps only its SHA-256 (a slow hash adds nothing
/// for a secret nobody chose) and compares hashes in constant time.
/// </summary>
public static class PlayerAuth
{
    public const string IdHeader = "X-Player-Id", SecretHeader = "X-Player-Secret";

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    public static bool IsId(string? id) => id is { Length: 32 } && id.All(char.IsAsciiHexDigitLower);

    /// <summary>The player the request's headers prove, or the error to answer with.</summary>
    public static async Task<(PlayerRow? Player, IResult? Error)> Authenticate(HttpContext ctx, ILeaderboardStore store)
    {
        string? id = ctx.Request.Headers[IdHeader];
        string? secret = ctx.Request.Headers[SecretHeader];
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(secret))
            return (null, Errors.Unauthorized($"send the player's id and secret in the {IdHeader} and {SecretHeader} headers"));
        var player = IsId(id) ? await store.FindPlayerAsync(id, ctx.RequestAborted) : null;
        // The hash is made and compared whether or not the player exists, so timing tells nothing.
        byte[] given = Hash(secret);
        byte[] expected = player?.SecretHash ?? new byte[given.Length];
        bool ok = CryptographicOperations.FixedTimeEquals(given, expected) && player != null;
        return ok ? (player, null) : (null, Errors.Unauthorized("the player id and secret do not match"));
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
