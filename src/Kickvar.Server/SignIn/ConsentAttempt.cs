using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Kickvar.Server;

/// <summary>One sign-in attempt of a client, as its consent page carries it: the loopback address the code goes
/// back to, the client's <c>state</c> (returned with the code, so the client knows the answer is its own) and
/// the PKCE challenge (S256) the code is bound to. Only the client that holds the verifier can exchange it.</summary>
internal sealed partial record ConsentAttempt(string Redirect, string State, string Challenge)
{
    [GeneratedRegex("^[A-Za-z0-9._~-]{16,128}$")]
    private static partial Regex StatePattern();

    // The base-64-url SHA-256 of a verifier: 43 characters.
    [GeneratedRegex("^[A-Za-z0-9_-]{43}$")]
    private static partial Regex ChallengePattern();

    // RFC 7636: 43 to 128 unreserved characters.
    [GeneratedRegex("^[A-Za-z0-9._~-]{43,128}$")]
    private static partial Regex VerifierPattern();

    public static ConsentAttempt From(string? redirect, string? state, string? challenge, string? method)
    {
        var address = LoopbackRedirect(redirect);
        if (state is null || !StatePattern().IsMatch(state)) throw ApiException.Bad("state is required (16 to 128 URL-safe characters)");
        if (method != "S256" || challenge is null || !ChallengePattern().IsMatch(challenge))
            throw ApiException.Bad("a code_challenge with code_challenge_method S256 is required");
        return new ConsentAttempt(address, state, challenge);
    }

    /// <summary>True when the verifier hashes to the code's challenge and the exchange names the code's return address.</summary>
    public static bool Proves(IssuedCode issued, string verifier, string redirectUri)
    {
        if (issued.Challenge is null || issued.RedirectUri is null || !VerifierPattern().IsMatch(verifier)) return false;
        if (!Uri.TryCreate(redirectUri, UriKind.Absolute, out var given) || given.GetLeftPart(UriPartial.Path) != issued.RedirectUri) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(ChallengeOf(verifier)), Encoding.ASCII.GetBytes(issued.Challenge));
    }

    public static string ChallengeOf(string verifier)
        => Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The consent page may only send its code back to this machine, to an address without query of its own.</summary>
    public static string LoopbackRedirect(string? text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp
            || !uri.IsLoopback || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw ApiException.Bad("redirect_uri must be a loopback http address without query");
        return uri.GetLeftPart(UriPartial.Path);
    }
}
