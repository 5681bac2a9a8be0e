using System.Collections.Concurrent;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Kickvar.Server.Data;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Kickvar.Server;

/// <summary>PBKDF2 (HMAC-SHA-256) hashes of staff passwords in the form "pbkdf2-sha256$iterations$salt$hash".</summary>
internal static class StaffPasswords
{
    private const string Scheme = "pbkdf2-sha256";
    public const int DefaultIterations = 600_000;
    private const int MinIterations = 1_000, MaxIterations = 10_000_000, SaltBytes = 16, HashBytes = 32;

    // Compared against when the name is unknown, so an unknown name costs as long as a wrong password
    // (of a login hashed with the default strength).
    private static readonly Lazy<string> Dummy = new(() => Hash(Secrets.NewToken()));

    public static string Hash(string password, int iterations = DefaultIterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// <summary>True when the password matches; a malformed stored hash matches nothing.</summary>
    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var iterations)
            || iterations is < MinIterations or > MaxIterations)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        if (salt.Length < 8 || expected.Length < 16) return false;
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>The configured account of that name (names compare without case), checked against the password.</summary>
    public static StaffAccount? Check(ServerSettings settings, string username, string password)
    {
        var account = Find(settings, username);
        if (account is null)
        {
            Verify(password, Dummy.Value);
            return null;
        }
        return Verify(password, account.PasswordHash) ? account : null;
    }

    public static StaffAccount? Find(ServerSettings settings, string username)
        => settings.StaffAccounts!.FirstOrDefault(a => a.Username.Length > 0 && string.Equals(a.Username, username, StringComparison.OrdinalIgnoreCase));
}

/// <summary>Counts failed staff logins per caller address and name, per address alone (with a higher bar) and per
/// name alone (from every address). The address and the address+name pair are refused for a while once too many
/// failed; a name that fails from many addresses is never refused (others could lock a reviewer out that way), it is
/// slowed down instead: each try waits <see cref="DelayFor"/>, growing with the name's failures. An attempt is
/// reserved, atomically with the check, before its password is hashed, so parallel tries cannot slip past the count;
/// a successful login gives its reservation back. Any staff login (the review API, a staff console) goes through
/// <see cref="TryReserve"/>, <see cref="DelayFor"/> and <see cref="Succeeded"/> in that order.</summary>
internal sealed class StaffLoginGuard(ServerSettings settings, TimeProvider clock, ILoggerFactory logs)
{
    private const int AddressFactor = 4;
    private readonly object gate = new();
    private readonly Dictionary<string, (int Failures, DateTimeOffset Since)> failures = new();
    private readonly ILogger log = logs.CreateLogger("Kickvar.Server.StaffLogin");

    /// <summary>False while the address or the address+name pair is locked; otherwise counts the attempt (as a
    /// failure until <see cref="Succeeded"/>).</summary>
    public bool TryReserve(string address, string username)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            if (failures.Count > 10_000)
                foreach (var (key, entry) in failures.ToList())
                    if (Expired(entry.Since, now)) failures.Remove(key);
            if (Count(PairKey(address, username), now) >= settings.StaffLoginMaxFailures
                || Count(address, now) >= settings.StaffLoginMaxFailures * AddressFactor)
                return false;
            foreach (var key in Keys(address, username))
            {
                var count = failures.TryGetValue(key, out var old) && !Expired(old.Since, now) ? old.Failures + 1 : 1;
                failures[key] = (count, count == 1 ? now : old.Since);
                if (key == address && count == settings.StaffLoginMaxFailures * AddressFactor)
                    log.LogWarning("staff logins from {Address} locked for {Seconds} s after {Count} failures", address, settings.StaffLoginLockoutSeconds, count);
                else if (key == PairKey(address, username) && count == settings.StaffLoginMaxFailures)
                    log.LogWarning("staff logins for {Username} from {Address} locked for {Seconds} s after {Count} failures", username, address, settings.StaffLoginLockoutSeconds, count);
                else if (key == NameKey(username) && count == settings.StaffLoginMaxFailuresPerName)
                    log.LogWarning("staff logins for {Username} slowed down after {Count} failures from several addresses", username, count);
            }
            return true;
        }
    }

    /// <summary>How long a login for the name waits before its password is checked: nothing below
    /// <c>StaffLoginMaxFailuresPerName</c> failures, then doubling from <c>StaffLoginDelayMilliseconds</c> with each
    /// failure, up to <c>StaffLoginMaxDelayMilliseconds</c>.</summary>
    public TimeSpan DelayFor(string username)
    {
        int count;
        lock (gate) count = Count(NameKey(username), clock.GetUtcNow());
        // The attempt being checked is already counted.
        var over = count - 1 - settings.StaffLoginMaxFailuresPerName;
        if (over < 0 || settings.StaffLoginDelayMilliseconds <= 0) return TimeSpan.Zero;
        var delay = settings.StaffLoginDelayMilliseconds * Math.Pow(2, Math.Min(over, 20));
        return TimeSpan.FromMilliseconds(Math.Min(delay, settings.StaffLoginMaxDelayMilliseconds));
    }

    public void Succeeded(string address, string username)
    {
        lock (gate)
        {
            failures.Remove(PairKey(address, username));
            foreach (var key in new[] { address, NameKey(username) })
                if (failures.TryGetValue(key, out var entry))
                    failures[key] = (Math.Max(0, entry.Failures - 1), entry.Since);
        }
    }

    private int Count(string key, DateTimeOffset now)
        => failures.TryGetValue(key, out var entry) && !Expired(entry.Since, now) ? entry.Failures : 0;

    private bool Expired(DateTimeOffset since, DateTimeOffset now) => now - since >= TimeSpan.FromSeconds(settings.StaffLoginLockoutSeconds);

    private static string[] Keys(string address, string username) => [PairKey(address, username), address, NameKey(username)];

    private static string PairKey(string address, string username) => address + "|" + username.ToLowerInvariant();

    private static string NameKey(string username) => "name|" + username.ToLowerInvariant();
}

/// <summary>Staff sessions of the review server: opaque tokens stored as hashes, separate from game sessions.</summary>
internal static class StaffSessions
{
    public static string Issue(DbSession db, ServerSettings settings, string username, long now)
    {
        db.Exec("DELETE FROM staff_sessions WHERE expires <= $now", ("$now", now));
        var token = Secrets.NewToken();
        db.Exec("INSERT INTO staff_sessions (token_hash, username, created, expires) VALUES ($h, $u, $now, $x)",
            ("$h", Secrets.Hash(token)), ("$u", username), ("$now", now), ("$x", now + settings.StaffSessionHours * 3_600_000L));
        return token;
    }

    /// <summary>The staff name a bearer header belongs to, while its session runs and the login is still configured to review.</summary>
    public static string? StaffOf(DbSession db, ServerSettings settings, string? authorization, long now)
    {
        if (authorization is null || !authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var token = authorization["Bearer ".Length..].Trim();
        if (token.Length is < 16 or > 200) return null;
        var username = db.Scalar("SELECT username FROM staff_sessions WHERE token_hash = $h AND expires > $now",
            ("$h", Secrets.Hash(token)), ("$now", now)) as string;
        return username is not null && StaffPasswords.Find(settings, username) is { } account && account.Can(StaffAccount.ReviewRole) ? username : null;
    }
}

/// <summary>Authenticates review-server calls against staff sessions only; game tokens are unknown here.</summary>
internal sealed class StaffTokenAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder,
    Database db, ServerSettings settings, TimeProvider clock)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Staff";
    public const string PolicyName = "Staff";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        if (string.IsNullOrEmpty(header)) return AuthenticateResult.NoResult();
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var username = await db.ReadAsync(s => StaffSessions.StaffOf(s, settings, header, now));
        if (username is null) return AuthenticateResult.Fail("unknown staff token");
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, username), new Claim(ClaimTypes.Role, "staff")], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }
}

internal static class StaffClaims
{
    /// <summary>The authenticated reviewer's name (the review group requires a staff session).</summary>
    public static string StaffName(this HttpContext context)
        => context.User.Identity?.AuthenticationType == StaffTokenAuthenticationHandler.SchemeName
           && context.User.FindFirstValue(ClaimTypes.Name) is { } name
            ? name
            : throw new ApiException(401, "unauthorized");
}
