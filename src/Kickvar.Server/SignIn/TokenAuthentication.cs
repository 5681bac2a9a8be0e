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
        => TokenHashOf(authorization) is { } hash ? AccountOfHash(db, hash) : null;

    public static string? AccountOfHash(DbSession db, string tokenHash)
        => db.Scalar("SELECT account_id FROM sessions WHERE token_hash = $h", ("$h", tokenHash)) as string;

    /// <summary>The stored hash of a bearer header's token, or null for a header that carries none.</summary>
    public static string? TokenHashOf(string? authorization)
    {
        if (authorization is null || !authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var token = authorization["Bearer ".Length..].Trim();
        if (token.Length is < 16 or > 200) return null;
        return Hash(token);
    }
}

/// <summary>Remembers for a few seconds which account a token belongs to, so a burst of calls does not
/// look the session up each time. Ending an account's sessions forgets them here at once.</summary>
internal sealed class SessionCache(ServerSettings settings)
{
    private const int MaxEntries = 100_000;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string AccountId, long Until)> known = new();

    /// <summary>Where a signed-in request keeps its token's stored hash (<see cref="HttpContext.Items"/>):
    /// its writes check that the session still exists.</summary>
    public const string SessionItem = "kickvar.session";

    /// <summary>False while revocations ended on other servers might go unheard (a shared database whose
    /// notices are not being received): the cache is then not used, every token is looked up.</summary>
    public bool RevocationsHeard { get; set; } = true;

    public async Task<string?> AccountOfAsync(Database db, string? authorization)
    {
        var hash = Secrets.TokenHashOf(authorization);
        if (hash is null) return null;
        var now = Environment.TickCount64;
        var heard = RevocationsHeard;
        if (heard && known.TryGetValue(hash, out var entry) && entry.Until > now) return entry.AccountId;
        var accountId = await db.ReadOneAsync(s => Secrets.AccountOfHash(s, hash));
        if (accountId is not null && settings.SessionCacheSeconds > 0 && heard)
        {
            if (known.Count >= MaxEntries) known.Clear();
            known[hash] = (accountId, now + settings.SessionCacheSeconds * 1000L);
        }
        return accountId;
    }

    /// <summary>Raised after an account's sessions were ended and forgotten here, on the thread that
    /// revoked them; whatever holds a live connection of that account (a competitive socket) closes it.</summary>
    public event Action<string>? AccountRevoked;

    /// <summary>Forgets every remembered token (revocations may have been missed).</summary>
    public void ForgetAll() => known.Clear();

    /// <summary>Forgets every remembered token of the account (its sessions were ended, here or on
    /// another server of the same database).</summary>
    public void Revoke(string accountId)
    {
        foreach (var (hash, entry) in known)
            if (entry.AccountId == accountId) known.TryRemove(hash, out _);
        AccountRevoked?.Invoke(accountId);
    }
}

/// <summary>Authenticates "Authorization: Bearer &lt;token&gt;" against the stored token hashes.</summary>
internal sealed class TokenAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, Database db, SessionCache sessions)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Bearer";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        if (string.IsNullOrEmpty(header)) return AuthenticateResult.NoResult();
        var accountId = await sessions.AccountOfAsync(db, header);
        if (accountId is null) return AuthenticateResult.Fail("unknown token");
        Context.Items[SessionCache.SessionItem] = Secrets.TokenHashOf(header);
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
