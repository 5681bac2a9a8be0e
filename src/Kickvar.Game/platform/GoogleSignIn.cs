using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>How a sign-in ended.</summary>
public enum SignInStatus { Succeeded, Failed, Canceled }

/// <summary>A finished sign-in: the server auth code on success (with the PKCE verifier and return address of the
/// attempt that got it, which its exchange must show), the status text on failure.</summary>
public sealed record SignInResult(SignInStatus Status, string AuthCode = "", string Email = "", int ErrorStatus = 0, string ErrorMessage = "",
    string CodeVerifier = "", string RedirectUri = "");

/// <summary>The options of a sign-in request.</summary>
public sealed record SignInOptions(string WebClientId, bool RequestAuthCode, bool RequestEmail, bool RequestIdToken, bool UseGameSignIn = false);

/// <summary>
/// The account sign-in service: interactive and silent sign-in yielding a server auth code, sign-out and revocation.
/// Completions may arrive on any thread.
/// </summary>
public interface IGoogleSignIn
{
    void SignIn(SignInOptions options, Action<SignInResult> done);
    void SignInSilently(SignInOptions options, Action<SignInResult> done);
    void SignOut();
    void Disconnect();
}

/// <summary>
/// Sign-in through the game server's consent page: the page opens in the browser, the player names an identity and
/// the page sends a one-time code back to a loopback listener of this program.
/// </summary>
public sealed class ConsentPageSignIn(Func<string> serverAddress, IBrowser browser) : IGoogleSignIn
{
    /// <summary>How long the player has to finish the page before the sign-in counts as cancelled.</summary>
    public TimeSpan Patience { get; set; } = TimeSpan.FromMinutes(5);

    public void SignIn(SignInOptions options, Action<SignInResult> done)
    {
        int finished = 0;
        void Finish(SignInResult r) { if (Interlocked.Exchange(ref finished, 1) == 0) done(r); }
        // A fresh state and verifier per attempt; the listener takes only the answer that carries this state.
        var attempt = SignInAttempt.New();
        try
        {
            var listener = LoopbackRedirectListener.Start("kickvar-signin", attempt,
                link => Finish(new SignInResult(SignInStatus.Succeeded, SignInLink.Parse(link).Code ?? "",
                    CodeVerifier: attempt.Verifier, RedirectUri: attempt.Redirect!.AbsoluteUri)),
                Patience, closed: () => Finish(new SignInResult(SignInStatus.Canceled)));
            attempt.Redirect = listener.Address;
        }
        catch (Exception e) when (e is System.Net.HttpListenerException or System.Net.Sockets.SocketException or PlatformNotSupportedException)
        {
            Finish(new SignInResult(SignInStatus.Failed, ErrorStatus: 1, ErrorMessage: e.Message));
            return;
        }
        browser.Open(attempt.ConsentPage(serverAddress()));
    }

    /// <summary>The desktop keeps no signed-in identity between runs, so a silent sign-in never succeeds.</summary>
    public void SignInSilently(SignInOptions options, Action<SignInResult> done) =>
        done(new SignInResult(SignInStatus.Failed, ErrorStatus: 4, ErrorMessage: "no remembered identity"));

    public void SignOut() { }
    public void Disconnect() { }
}

/// <summary>Records sign-in requests; a test finishes them with <see cref="Complete"/>.</summary>
public sealed class RecordingSignIn : IGoogleSignIn
{
    private readonly List<Action<SignInResult>> _waiting = new();
    public List<string> Calls { get; } = new();

    public void SignIn(SignInOptions options, Action<SignInResult> done) { Calls.Add("SignIn"); _waiting.Add(done); }
    public void SignInSilently(SignInOptions options, Action<SignInResult> done) { Calls.Add("SignInSilently"); _waiting.Add(done); }
    public void SignOut() => Calls.Add("SignOut");
    public void Disconnect() => Calls.Add("Disconnect");

    /// <summary>Ends the oldest waiting sign-in.</summary>
    public void Complete(SignInResult result)
    {
        if (_waiting.Count == 0) return;
        var done = _waiting[0];
        _waiting.RemoveAt(0);
        done(result);
    }
}
