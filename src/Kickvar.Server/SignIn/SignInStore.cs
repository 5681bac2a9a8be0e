using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>A one-time code of the consent page: the identity it names, the secret to link it with (for a
/// new link) or the account whose secret the page proved.</summary>
internal sealed record IssuedCode(string Email, string? SecretHash, string? ProvenAccount, string? Challenge = null, string? RedirectUri = null, bool Verified = false);

/// <summary>One-time sign-in codes and the ending of sessions.</summary>
internal static class SignInStore
{
    /// <summary>Stores a code bound to the PKCE challenge and the return address of the attempt that asked for it.</summary>
    public static void IssueCode(DbSession s, string codeHash, long expires, IssuedCode code)
        => s.Exec("INSERT INTO auth_codes (code_hash, email, expires, secret_hash, proven_account, challenge, redirect_uri, verified) VALUES ($h, $e, $x, $s, $p, $c, $r, $v)",
            ("$h", codeHash), ("$e", code.Email), ("$x", expires), ("$s", code.SecretHash), ("$p", code.ProvenAccount),
            ("$c", code.Challenge), ("$r", code.RedirectUri), ("$v", code.Verified ? 1 : 0));

    /// <summary>The code, used up (a code works once); expired codes are cleared on the way. Null when unknown or expired.</summary>
    /// <remarks>The code is taken by one conditional delete: of two redemptions at once, one gets it.</remarks>
    public static IssuedCode? RedeemCode(DbSession s, string codeHash, long now)
    {
        var issued = s.One("DELETE FROM auth_codes WHERE code_hash = $h AND expires > $now RETURNING email, secret_hash, proven_account, challenge, redirect_uri, verified",
            r => new IssuedCode(r.Text("email"), r.TextOrNull("secret_hash"), r.TextOrNull("proven_account"),
                r.TextOrNull("challenge"), r.TextOrNull("redirect_uri"), r.Flag("verified")), ("$h", codeHash), ("$now", now));
        s.Defer("DELETE FROM auth_codes WHERE code_hash = $h OR expires <= $now", ("$h", codeHash), ("$now", now));
        return issued;
    }

    /// <summary>Keeps a consent form's nonce (its hash) issued at <paramref name="now"/>, clearing those issued before
    /// <paramref name="expiredBefore"/>; the number stored.</summary>
    public static int IssueNonce(DbSession s, string nonceHash, long now, long expiredBefore)
    {
        s.Exec("DELETE FROM consent_nonces WHERE issued < $old", ("$old", expiredBefore));
        return s.Exec("INSERT INTO consent_nonces (nonce_hash, issued) VALUES ($h, $now)", ("$h", nonceHash), ("$now", now));
    }

    /// <summary>Uses up a nonce issued at or after <paramref name="oldest"/>: true once, by one conditional delete.</summary>
    public static bool RedeemNonce(DbSession s, string nonceHash, long oldest)
        => s.Exec("DELETE FROM consent_nonces WHERE nonce_hash = $h AND issued >= $old", ("$h", nonceHash), ("$old", oldest)) == 1;

    /// <summary>Ends every session of the account; the number ended.</summary>
    /// <remarks>Every server of a shared database hears of it when the deletion commits (see
    /// <see cref="SessionNotices"/>) and forgets the account's tokens at once.</remarks>
    public static int EndSessions(DbSession s, string accountId)
    {
        var ended = s.Exec("DELETE FROM sessions WHERE account_id = $a", ("$a", accountId));
        SessionNotices.Announce(s, accountId);
        return ended;
    }
}
