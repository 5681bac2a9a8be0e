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

        api.MapPost("register", async (Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            var token = await db.WriteAsync(s =>
            {
                var account = AccountStore.Create(s, settings, now);
                return Secrets.IssueSession(s, account.Id, now);
            });
            return Results.Json(new TokenDto(token), statusCode: StatusCodes.Status201Created);
        });

        api.MapGet("gauth-consent", (HttpRequest request, ConsentForms forms) =>
        {
            var redirect = LoopbackRedirect(request.Query["redirect_uri"]);
            return Results.Content(ConsentPage(redirect, forms.Issue()), "text/html; charset=utf-8");
        });

        api.MapPost("gauth-consent", async (HttpRequest request, ConsentForms forms, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            if (!request.HasFormContentType) throw ApiException.Bad("form expected");
            var form = await request.ReadFormAsync();
            if (!forms.Redeem(form["nonce"])) throw ApiException.Bad("the form has expired, open the page again");
            var redirect = LoopbackRedirect(form["redirect_uri"]);
            var email = Email(form["email"]);
            var code = Secrets.NewToken();
            var expires = clock.GetUtcNow().AddMinutes(settings.AuthCodeMinutes).ToUnixTimeMilliseconds();
            await db.WriteAsync(s => s.Exec("INSERT INTO auth_codes (code_hash, email, expires) VALUES ($h, $e, $x)",
                ("$h", Secrets.Hash(code)), ("$e", email), ("$x", expires)));
            return Results.Redirect(redirect + "?" + code);
        });

        // With the token of an account that has no identity yet, the identity is linked to it;
        // otherwise the answer is the account that owns the identity, created when none does.
        api.MapPost("google-authenticate", async (HttpRequest request, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var body = await Input.ReadObjectAsync(request);
            Input.OnlyMembers(body, "authCode");
            var code = Input.String(body, "authCode", 200);
            string? authorization = request.Headers.Authorization;
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            var answer = await db.WriteAsync(s =>
            {
                var email = s.Scalar("SELECT email FROM auth_codes WHERE code_hash = $h AND expires > $now",
                    ("$h", Secrets.Hash(code)), ("$now", now)) as string ?? throw ApiException.Bad("unknown or expired code");
                s.Exec("DELETE FROM auth_codes WHERE code_hash = $h OR expires <= $now", ("$h", Secrets.Hash(code)), ("$now", now));
                var owner = AccountStore.ByEmail(s, email);
                var callerId = Secrets.AccountOf(s, authorization);
                var caller = callerId is null ? null : AccountStore.Get(s, callerId);
                AccountRow account;
                if (owner is null && caller is { Email: null })
                {
                    s.Exec("UPDATE accounts SET email = $e WHERE id = $id", ("$e", email), ("$id", caller.Id));
                    account = AccountStore.Require(s, caller.Id);
                }
                else
                {
                    account = owner ?? AccountStore.Create(s, settings, now, email);
                }
                return new SignInDto(Secrets.IssueSession(s, account.Id, now), AccountStore.ToDto(s, account));
            });
            return Results.Json(answer);
        });
    }

    /// <summary>The consent page may only send its code back to this machine, and the code must be
    /// the whole query of the return address, so the address itself may carry none.</summary>
    private static string LoopbackRedirect(string? text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp
            || !(uri.IsLoopback) || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw ApiException.Bad("redirect_uri must be a loopback http address without query");
        return uri.GetLeftPart(UriPartial.Path);
    }

    private static string Email(string? text)
    {
        var trimmed = text?.Trim() ?? "";
        if (trimmed.Length is < 3 or > 254 || !MailAddress.TryCreate(trimmed, out var address) || address.Address != trimmed)
            throw ApiException.Bad("bad e-mail");
        return trimmed.ToLowerInvariant();
    }

    private static string ConsentPage(string redirect, string nonce) => $$"""
        <!DOCTYPE html>
        <html lang="fa" dir="rtl">
        <head><meta charset="utf-8"><title>Kickvar</title>
        <style>body{font-family:sans-serif;max-width:28em;margin:3em auto}input{font-size:1.1em;width:100%;margin:.4em 0}</style></head>
        <body>
        <h1>ورود به حساب</h1>
        <p>نشانی ایمیل خود را وارد کنید تا حساب بازی شما به آن متصل شود.</p>
        <form method="post" action="gauth-consent">
        <input type="email" name="email" required maxlength="254" dir="ltr" autofocus>
        <input type="hidden" name="redirect_uri" value="{{WebUtility.HtmlEncode(redirect)}}">
        <input type="hidden" name="nonce" value="{{WebUtility.HtmlEncode(nonce)}}">
        <input type="submit" value="ادامه">
        </form>
        </body>
        </html>
        """;
}

/// <summary>One-time form tokens of the consent page, so only a page this server served can post
/// an identity (a page elsewhere cannot sign the player into an account of its choosing).</summary>
internal sealed class ConsentForms(TimeProvider clock)
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(15);
    private readonly ConcurrentDictionary<string, DateTimeOffset> open = new();

    public string Issue()
    {
        var now = clock.GetUtcNow();
        foreach (var (key, issued) in open)
            if (now - issued > Lifetime) open.TryRemove(key, out _);
        var nonce = Secrets.NewToken();
        open[nonce] = now;
        return nonce;
    }

    public bool Redeem(string? nonce)
        => nonce is not null && open.TryRemove(nonce, out var issued) && clock.GetUtcNow() - issued <= Lifetime;
}
