using Microsoft.AspNetCore.Http.HttpResults;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Mail;
using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>Guest registration and the local stand-in for the phone's Google sign-in: a consent page
/// where the player names an identity (an e-mail), a one-time code handed back to a loopback address,
/// and the exchange of that code for an account token.</summary>
internal static class SignInApi
{
    public static void MapSignIn(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api").AllowAnonymous();

        api.MapPost("register", async Task<Results<JsonHttpResult<ErrorDto>, JsonHttpResult<TokenDto>>> (HttpContext context, Database db, ServerSettings settings, TimeProvider clock, RegistrationLimits limits) =>
        {
            if (!limits.TryTake(context))
                return TypedResults.Json(new ErrorDto("too many new accounts from your network, try again later"), statusCode: StatusCodes.Status429TooManyRequests);
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            var token = await db.WriteAsync(s =>
            {
                var account = AccountStore.Create(s, settings, now);
                return Secrets.IssueSession(s, account.Id, now);
            });
            return TypedResults.Json(new TokenDto(token), statusCode: StatusCodes.Status201Created);
        }).RequireRateLimiting(Protection.RegisterPolicy);

        // The attempt's consent: at the configured OpenID Connect issuer, else on this server's own page where it is on.
        api.MapGet("gauth-consent", async (HttpRequest request, ConsentForms forms, ServerSettings settings) =>
        {
            var attempt = ConsentAttempt.From(request.Query["redirect_uri"], request.Query["state"],
                request.Query["code_challenge"], request.Query["code_challenge_method"]);
            if (settings.OpenIdConnect!.Enabled) return OpenIdSignIn.Challenge(attempt);
            if (!settings.LocalSignIn) throw ApiException.NotFound("this server signs in through no page of its own");
            return Page(request, attempt, await forms.IssueAsync(), null, StatusCodes.Status200OK);
        }).RequireRateLimiting(Protection.SignInPolicy);

        // The e-mail alone proves nothing: it is linked together with a secret the player chooses the
        // first time, and another device must give the same secret again. The form must come from a page
        // this server served to the same browser (its one-time token, also in a same-site cookie) and from
        // this server's own origin.
        api.MapPost("gauth-consent", async (HttpRequest request, ConsentForms forms, Database db, HashChecks hashes,
            ServerSettings settings, TimeProvider clock, ILoggerFactory logs, SecretRules rules, IdentityGuard guard) =>
        {
            if (!settings.LocalSignIn) throw ApiException.NotFound("this server signs in through no page of its own");
            if (!ConsentForms.SameOrigin(request)) throw ApiException.Forbidden("the form was sent from another site");
            var form = await Input.ReadFormAsync(request);
            var nonce = form["nonce"].ToString();
            if (!ConsentForms.CookieMatches(request, nonce) || !await forms.RedeemAsync(nonce))
                throw ApiException.Bad("the form has expired, open the page again");
            var attempt = ConsentAttempt.From(form["redirect_uri"], form["state"], form["code_challenge"], "S256");
            var email = Email(form["email"]);
            var secret = form["secret"].ToString();
            if (secret.Length is 0 or > SecretRules.MaxLength)
                return Page(request, attempt, await forms.IssueAsync(), $"رمز باید دست‌کم {rules.MinLength} نویسه باشد.", StatusCodes.Status400BadRequest);

            var owner = await db.ReadAsync(s => AccountStore.ByEmail(s, email));
            string? secretHash = null, proven = null;
            if (owner?.SecretHash is { } stored)
            {
                // Tries per e-mail, whatever the address: each waits longer, and too many lock it for a while.
                if (guard.TryReserve(email) is not { } wait)
                    return Page(request, attempt, await forms.IssueAsync(), "تلاش‌های نادرست زیاد بود؛ کمی بعد دوباره بکوشید.", StatusCodes.Status429TooManyRequests);
                await Task.Delay(wait, request.HttpContext.RequestAborted);
                if (await hashes.RunAsync(() => StaffPasswords.Verify(secret, stored))) guard.Succeeded(email);
                else
                {
                    logs.CreateLogger("Kickvar.Server.SignIn").LogWarning("wrong identity secret from {Address}",
                        request.HttpContext.Connection.RemoteIpAddress);
                    return Page(request, attempt, await forms.IssueAsync(), "ایمیل یا رمز درست نیست.", StatusCodes.Status401Unauthorized);
                }
                proven = owner.Id;
            }
            else
            {
                if (rules.Refusal(secret, email) is { } refusal)
                    return Page(request, attempt, await forms.IssueAsync(), refusal, StatusCodes.Status400BadRequest);
                secretHash = await hashes.RunAsync(() => StaffPasswords.Hash(secret, settings.SecretIterations));
            }
            return await IssueCodeAsync(db, settings, clock, attempt, new IssuedCode(email, secretHash, proven));
        }).RequireRateLimiting(Protection.SignInPolicy);

        // With the token of an account that has no identity yet, the identity is linked to it (with the
        // secret chosen on the page); an identity that has an owner answers that owner only when the page
        // proved its secret. Otherwise a new account is created for the identity.
        api.MapPost("google-authenticate", async (HttpRequest request, Database db, SessionCache sessions, ServerSettings settings, TimeProvider clock) =>
        {
            var body = await Input.ReadObjectAsync(request);
            Input.OnlyMembers(body, "authCode", "codeVerifier", "redirectUri");
            var code = Input.String(body, "authCode", 200);
            var verifier = Input.String(body, "codeVerifier", 128);
            var redirectUri = Input.String(body, "redirectUri", 300);
            string? authorization = request.Headers.Authorization;
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            // Used up on its own, before the proof is looked at: a code is tried once.
            var redeemed = await db.WriteAsync(s => SignInStore.RedeemCode(s, Secrets.Hash(code), now));
            if (redeemed is null || !ConsentAttempt.Proves(redeemed, verifier, redirectUri)) throw ApiException.Bad("unknown or expired code");
            var answer = await db.WriteAsync(s =>
            {
                var issued = redeemed;
                var owner = AccountStore.ByEmail(s, issued.Email);
                var callerId = Secrets.AccountOf(s, authorization);
                if (callerId is not null) AccountStore.Lock(s, callerId);
                var caller = callerId is null ? null : AccountStore.Get(s, callerId);
                AccountRow account;
                if (owner is null)
                {
                    // A new link: with the secret chosen on the page, or vouched for by the issuer.
                    if (issued.SecretHash is null && !issued.Verified) throw ApiException.Bad("open the page again");
                    if (caller is { Email: null })
                    {
                        AccountStore.SetIdentity(s, caller.Id, issued.Email, issued.SecretHash);
                        account = AccountStore.Require(s, caller.Id);
                    }
                    else
                    {
                        account = AccountStore.Create(s, settings, now, issued.Email, issued.SecretHash);
                    }
                }
                else if (issued.Verified || issued.ProvenAccount == owner.Id)
                {
                    account = owner;
                }
                else if (owner.SecretHash is null && caller?.Id == owner.Id && issued.SecretHash is not null)
                {
                    // Linked before identities had secrets: only the owner's own device sets one.
                    AccountStore.SetSecret(s, owner.Id, issued.SecretHash);
                    account = owner;
                }
                else
                {
                    throw ApiException.Bad("this e-mail belongs to an account: sign in with its secret");
                }
                return new SignInDto(Secrets.IssueSession(s, account.Id, now),
                    new SignInUserDto(account.Id, account.Name, account.Level, AccountStore.StadiumCount(s, account.Id)));
            });
            return TypedResults.Json(answer);
        }).RequireRateLimiting(Protection.SignInPolicy);

        // Ends every session of the caller's account, on every device (this one included).
        routes.MapPost("api/sign-out-everywhere", async (HttpContext c, Database db, SessionCache sessions) =>
        {
            var me = c.AccountId();
            var ended = await db.WriteAsync(s => SignInStore.EndSessions(s, me));
            sessions.Revoke(me);
            return TypedResults.Json(new SessionsEndedDto(ended));
        }).RequireAuthorization();
    }

    /// <summary>A one-time code for the identity, bound to the attempt, sent back to the attempt's return
    /// address with the attempt's state.</summary>
    internal static async Task<IResult> IssueCodeAsync(Database db, ServerSettings settings, TimeProvider clock, ConsentAttempt attempt, IssuedCode identity)
    {
        var code = Secrets.NewToken();
        var expires = clock.GetUtcNow().AddSeconds(settings.AuthCodeSeconds).ToUnixTimeMilliseconds();
        var bound = identity with { Challenge = attempt.Challenge, RedirectUri = attempt.Redirect };
        await db.WriteAsync(s => { SignInStore.IssueCode(s, Secrets.Hash(code), expires, bound); return 0; });
        return TypedResults.Redirect(attempt.Redirect + "?code=" + code + "&state=" + Uri.EscapeDataString(attempt.State));
    }

    private static IResult Page(HttpRequest request, ConsentAttempt attempt, string nonce, string? error, int status)
    {
        ConsentForms.SetCookie(request, nonce);
        return TypedResults.Content(ConsentPage(attempt, nonce, error), "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);
    }

    private static string Email(string? text)
    {
        var trimmed = text?.Trim() ?? "";
        if (trimmed.Length is < 3 or > 254 || !MailAddress.TryCreate(trimmed, out var address) || address.Address != trimmed)
            throw ApiException.Bad("bad e-mail");
        return trimmed.ToLowerInvariant();
    }

    private static string ConsentPage(ConsentAttempt attempt, string nonce, string? error) => $$"""
        <!DOCTYPE html>
        <html lang="fa" dir="rtl">
        <head><meta charset="utf-8"><title>Kickvar</title>
        <style>body{font-family:sans-serif;max-width:28em;margin:3em auto}input{font-size:1.1em;width:100%;margin:.4em 0}</style></head>
        <body>
        <h1>ورود به حساب</h1>
        <p>نشانی ایمیل خود را وارد کنید تا حساب بازی شما به آن متصل شود. بار نخست رمزی برای آن برگزینید؛ روی دستگاه دیگر همان رمز را بدهید.</p>
        {{(error is null ? "" : "<p role=\"alert\">" + WebUtility.HtmlEncode(error) + "</p>")}}
        <form method="post" action="gauth-consent">
        <input type="email" name="email" required maxlength="254" dir="ltr" autofocus placeholder="ایمیل">
        <input type="password" name="secret" required minlength="8" maxlength="{{SecretRules.MaxLength}}" dir="ltr" placeholder="رمز">
        <input type="hidden" name="redirect_uri" value="{{WebUtility.HtmlEncode(attempt.Redirect)}}">
        <input type="hidden" name="state" value="{{WebUtility.HtmlEncode(attempt.State)}}">
        <input type="hidden" name="code_challenge" value="{{WebUtility.HtmlEncode(attempt.Challenge)}}">
        <input type="hidden" name="nonce" value="{{WebUtility.HtmlEncode(nonce)}}">
        <input type="submit" value="ادامه">
        </form>
        </body>
        </html>
        """;
}

/// <summary>One-time form tokens of the consent page, so only a page a server of this database served can post
/// an identity (a page elsewhere cannot sign the player into an account of its choosing). The token is also
/// set as a same-site cookie of the page, and the form must carry the same value.</summary>
internal sealed class ConsentForms(TimeProvider clock, Database db)
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(15);
    public const string CookieName = "kickvar-consent";

    public static void SetCookie(HttpRequest request, string nonce)
        => request.HttpContext.Response.Cookies.Append(CookieName, nonce, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = request.IsHttps,
            Path = request.PathBase + "/api/gauth-consent",
            MaxAge = Lifetime,
        });

    public static bool CookieMatches(HttpRequest request, string nonce)
        => request.Cookies.TryGetValue(CookieName, out var cookie) && nonce.Length > 0
           && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
               System.Text.Encoding.UTF8.GetBytes(cookie), System.Text.Encoding.UTF8.GetBytes(nonce));

    /// <summary>A browser names the page a form comes from: it must be this server's own (a client that is not a
    /// browser sends neither header).</summary>
    public static bool SameOrigin(HttpRequest request)
    {
        var origin = request.Headers.Origin.ToString();
        if (origin.Length > 0) return string.Equals(origin, request.Scheme + "://" + request.Host.Value, StringComparison.OrdinalIgnoreCase);
        var site = request.Headers["Sec-Fetch-Site"].ToString();
        return site.Length == 0 || site is "same-origin" or "none";
    }

    /// <summary>A new one-time form nonce. Nonces are kept in the database (as hashes), so a page
    /// opened through one server can be sent through another.</summary>
    public async Task<string> IssueAsync()
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var nonce = Secrets.NewToken();
        var hash = Secrets.Hash(nonce);
        await db.WriteAsync(s => SignInStore.IssueNonce(s, hash, now, now - (long)Lifetime.TotalMilliseconds));
        return nonce;
    }

    /// <summary>True once for a nonce issued within the lifetime.</summary>
    public async Task<bool> RedeemAsync(string? nonce)
    {
        if (string.IsNullOrEmpty(nonce) || nonce.Length > 128) return false;
        var hash = Secrets.Hash(nonce);
        var oldest = clock.GetUtcNow().ToUnixTimeMilliseconds() - (long)Lifetime.TotalMilliseconds;
        return await db.WriteAsync(s => SignInStore.RedeemNonce(s, hash, oldest));
    }
}
