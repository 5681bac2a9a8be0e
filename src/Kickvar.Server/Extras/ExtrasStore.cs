using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>Claims of gift codes and of the one-time social-follow rewards.</summary>
internal static class ExtrasStore
{
    /// <summary>False when the account claimed the code before.</summary>
    public static bool RecordGiftClaim(DbSession s, string me, string code, long now)
        => s.Exec("INSERT INTO gift_claims (account_id, code, at) VALUES ($me, $c, $now) ON CONFLICT DO NOTHING",
            ("$me", me), ("$c", code), ("$now", now)) == 1;

    /// <summary>False when the account claimed that app's reward before.</summary>
    public static bool RecordSocialClaim(DbSession s, string me, int app, long now)
        => s.Exec("INSERT INTO social_claims (account_id, app, at) VALUES ($me, $app, $now) ON CONFLICT DO NOTHING",
            ("$me", me), ("$app", app), ("$now", now)) == 1;

    public static HashSet<int> SocialClaims(DbSession s, string me)
        => s.Query("SELECT app FROM social_claims WHERE account_id = $me", r => r.Int("app"), ("$me", me)).ToHashSet();
}
