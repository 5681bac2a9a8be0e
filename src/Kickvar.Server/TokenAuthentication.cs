using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Kickvar.Server.Data;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Kickvar.Server;

/// <summary>Opaque random tokens and ids. Tokens are only ever stored as their SHA-256 hash.</summary>
internal static class Secrets
{
    /// <summary>A new bearer token or one-time code: 256 random bits, URL-safe text.</summary>
    public static string NewToken()
        => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Hash(string token)
        => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A new 24-hex-digit id.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>Issues a session token for the account and stores its hash.</summary>
    public static string IssueSession(DbSession db, string accountId, long now)
    {
        var token = NewToken();
        db.Exec("INSERT INTO sessions (token_hash, account_id, created) VALUES ($h, $a, $t)",
            ("$h", Hash(token)), ("$a", accountId), ("$t", now));
        return token;
    }

    /// <summary>The account a bearer header belongs to, or null.</summary>
    public static string? AccountOf(DbSession db, string? authorization)
    {
        if (authorization is null || !authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var token = authorization["Bearer ".Length..].Trim();
        if (token.Length is < 16 or > 200) return null;
        return db.Scalar("SELECT account_id FROM sessions WHERE token_hash = $h", ("$h", Hash(token))) as string;
    }
}

/// <summary>Authenticates "Authorization: Bearer &lt;token&gt;" against the stored token hashes.</summary>
internal sealed class TokenAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, Database db)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Bearer";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        if (string.IsNullOrEmpty(header)) return AuthenticateResult.NoResult();
        var accountId = await db.ReadAsync(s => Secrets.AccountOf(s, header));
        if (accountId is null) return AuthenticateResult.Fail("unknown token");
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, accountId)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }
}

internal static class AccountClaims
{
    /// <summary>The authenticated caller's account id (the route group requires authentication).</summary>
    public static string AccountId(this HttpContext context)
        => context.User.FindFirstValue(ClaimTypes.NameIdentifier) ?? throw new ApiException(401, "unauthorized");
}
