using System.Security.Claims;
using Kickvar.Server.Data;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Authentication.OpenIdConnect;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;

namespace Kickvar.Server;

/// <summary>The identity provider of a server that others join (the <c>OpenIdConnect</c> settings section): players
/// prove their e-mail at the issuer instead of choosing a secret on this server's page.</summary>
public sealed class OpenIdConnectSettings
{
    /// <summary>The issuer's address, e.g. https://accounts.google.com; empty turns OpenID Connect sign-in off.</summary>
    public string Authority { get; set; } = "";
    public string ClientId { get; set; } = "";
    public string ClientSecret { get; set; } = "";
    /// <summary>This server's path the issuer sends the player back to (register it with the issuer).</summary>
    public string CallbackPath { get; set; } = "/signin-oidc";
    /// <summary>Only for an issuer on this machine in tests: its metadata over plain http.</summary>
    public bool RequireHttpsMetadata { get; set; } = true;

    public bool Enabled => Authority.Length > 0;
}

/// <summary>Sign-in through the configured OpenID Connect issuer with ASP.NET Core's handler: the consent page of an
/// attempt sends the player to the issuer (authorization code with PKCE); the handler takes the answer, checks the
/// id_token against the issuer's published keys, its audience, lifetime and nonce; an identity with a verified e-mail
/// then gets this server's one-time code, bound to the game's attempt like the local page's codes.</summary>
internal static class OpenIdSignIn
{
    public const string Scheme = "oidc", ExternalCookie = "kickvar-external";
    private const string RedirectItem = "kickvar.redirect", StateItem = "kickvar.state", ChallengeItem = "kickvar.challenge";

    public static void AddOpenIdSignIn(this AuthenticationBuilder auth, ServerSettings settings)
    {
        var oidc = settings.OpenIdConnect!;
        if (!oidc.Enabled) return;
        auth.AddCookie(ExternalCookie, cookie =>
        {
            cookie.Cookie.Name = ExternalCookie;
            cookie.Cookie.HttpOnly = true;
            cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            cookie.ExpireTimeSpan = TimeSpan.FromMinutes(5);
            cookie.TimeProvider = TimeProvider.System;
        });
        auth.AddOpenIdConnect(Scheme, options =>
        {
            options.Authority = oidc.Authority;
            options.ClientId = oidc.ClientId;
            options.ClientSecret = oidc.ClientSecret;
            options.CallbackPath = oidc.CallbackPath;
            options.RequireHttpsMetadata = oidc.RequireHttpsMetadata;
            options.ResponseType = OpenIdConnectResponseType.Code;
            // A top-level GET back from the issuer: the correlation and nonce cookies (SameSite=Lax) come along.
            options.ResponseMode = OpenIdConnectResponseMode.Query;
            options.UsePkce = true;
            options.SignInScheme = ExternalCookie;
            options.Scope.Clear();
            foreach (var scope in new[] { "openid", "email" }) options.Scope.Add(scope);
            options.MapInboundClaims = false;
            options.SaveTokens = false;
            options.GetClaimsFromUserInfoEndpoint = false;
            options.CorrelationCookie.SameSite = SameSiteMode.Lax;
            options.CorrelationCookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            options.NonceCookie.SameSite = SameSiteMode.Lax;
            options.NonceCookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            // The issuer's tokens and the round trip's cookies carry the real time, whatever clock the game's rules run on.
            options.TimeProvider = TimeProvider.System;
            options.Events.OnTicketReceived = TicketReceived;
            options.Events.OnRemoteFailure = context =>
            {
                context.HttpContext.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Kickvar.Server.SignIn")
                    .LogWarning("OpenID Connect sign-in refused: {Reason}", context.Failure?.Message);
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                context.HandleResponse();
                return context.Response.WriteAsJsonAsync(new ErrorDto("the identity provider's answer was refused"));
            };
        });
    }

    /// <summary>Sends the player of this attempt to the issuer.</summary>
    public static IResult Challenge(ConsentAttempt attempt)
    {
        var properties = new AuthenticationProperties { RedirectUri = "/" };
        properties.Items[RedirectItem] = attempt.Redirect;
        properties.Items[StateItem] = attempt.State;
        properties.Items[ChallengeItem] = attempt.Challenge;
        return Results.Challenge(properties, [Scheme]);
    }

    /// <summary>The id_token has passed the handler's checks: a verified e-mail gets a code for the attempt that
    /// started the round trip, and the player goes back to the game's loopback address. No cookie is kept.</summary>
    private static async Task TicketReceived(TicketReceivedContext context)
    {
        context.HandleResponse();
        var items = context.Properties?.Items ?? new Dictionary<string, string?>();
        var principal = context.Principal;
        var email = principal?.FindFirstValue("email")?.Trim().ToLowerInvariant();
        var verified = principal?.FindFirstValue("email_verified") is { } flag && string.Equals(flag, "true", StringComparison.OrdinalIgnoreCase);
        if (email is not { Length: > 2 } || !verified
            || !items.TryGetValue(RedirectItem, out var redirect) || !items.TryGetValue(StateItem, out var state) || !items.TryGetValue(ChallengeItem, out var challenge))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsJsonAsync(new ErrorDto("the identity provider gave no verified e-mail"));
            return;
        }
        var services = context.HttpContext.RequestServices;
        var attempt = ConsentAttempt.From(redirect, state, challenge, "S256");
        var db = services.GetRequiredService<Database>();
        var owner = await db.ReadAsync(s => AccountStore.ByEmail(s, email));
        var result = await SignInApi.IssueCodeAsync(db, services.GetRequiredService<ServerSettings>(), services.GetRequiredService<TimeProvider>(),
            attempt, new IssuedCode(email, null, owner?.Id, Verified: true));
        await result.ExecuteAsync(context.HttpContext);
    }
}
