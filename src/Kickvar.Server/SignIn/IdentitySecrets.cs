namespace Kickvar.Server;

/// <summary>What a new identity secret must be: at least <c>MinSecretLength</c> characters, not one of the few
/// thousand most common passwords (shipped as <c>content/common-secrets.txt</c>), and not the e-mail itself.</summary>
internal sealed class SecretRules
{
    public const int MaxLength = 128;
    private readonly HashSet<string> common;

    public SecretRules(ServerSettings settings, string listPath)
    {
        MinLength = Math.Max(8, settings.MinSecretLength);
        common = File.Exists(listPath)
            ? File.ReadLines(listPath).Where(l => l.Length > 0 && l[0] != '#').Select(l => l.Trim()).ToHashSet(StringComparer.OrdinalIgnoreCase)
            : throw new FileNotFoundException("the list of common secrets is missing", listPath);
    }

    public int MinLength { get; }

    /// <summary>Why the secret cannot be chosen (the page's own words), or null when it can.</summary>
    public string? Refusal(string secret, string email)
    {
        if (secret.Length < MinLength || secret.Length > MaxLength) return $"رمز باید دست‌کم {MinLength} نویسه باشد.";
        var local = email.Split('@')[0];
        if (common.Contains(secret) || string.Equals(secret, email, StringComparison.OrdinalIgnoreCase)
            || string.Equals(secret, local, StringComparison.OrdinalIgnoreCase))
            return "این رمز بسیار رایج است؛ رمز دیگری برگزینید.";
        return null;
    }
}

/// <summary>Failed secrets per e-mail, from every address together: from <c>SecretSlowAfterFailures</c> failures on
/// every try waits longer (doubling from <c>SecretDelayMilliseconds</c> up to <c>SecretMaxDelayMilliseconds</c>), and
/// at <c>SecretMaxFailures</c> the e-mail is locked for <c>SecretLockoutSeconds</c>. A try is counted before its
/// secret is hashed (so parallel tries cannot slip past), and a right secret clears the count.</summary>
internal sealed class IdentityGuard(ServerSettings settings, TimeProvider clock, ILoggerFactory logs)
{
    private readonly object gate = new();
    private readonly Dictionary<string, (int Failures, DateTimeOffset Since)> failures = new(StringComparer.Ordinal);
    private readonly ILogger log = logs.CreateLogger("Kickvar.Server.SignIn");

    /// <summary>Counts a try for the e-mail; null while the e-mail is locked, else how long the try waits first.</summary>
    public TimeSpan? TryReserve(string email)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            if (failures.Count > 50_000)
                foreach (var (key, entry) in failures.ToList())
                    if (Expired(entry.Since, now)) failures.Remove(key);
            var count = failures.TryGetValue(email, out var old) && !Expired(old.Since, now) ? old.Failures : 0;
            if (settings.SecretMaxFailures > 0 && count >= settings.SecretMaxFailures) return null;
            failures[email] = (count + 1, count == 0 ? now : old.Since);
            if (settings.SecretMaxFailures > 0 && count + 1 == settings.SecretMaxFailures)
                log.LogWarning("sign-in for an identity locked for {Seconds} s after {Count} wrong secrets", settings.SecretLockoutSeconds, count + 1);
            var over = count - settings.SecretSlowAfterFailures;
            if (over < 0 || settings.SecretDelayMilliseconds <= 0) return TimeSpan.Zero;
            return TimeSpan.FromMilliseconds(Math.Min(settings.SecretDelayMilliseconds * Math.Pow(2, Math.Min(over, 20)), settings.SecretMaxDelayMilliseconds));
        }
    }

    public void Succeeded(string email)
    {
        lock (gate) failures.Remove(email);
    }

    private bool Expired(DateTimeOffset since, DateTimeOffset now) => now - since >= TimeSpan.FromSeconds(settings.SecretLockoutSeconds);
}
