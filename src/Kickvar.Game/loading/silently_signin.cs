using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>Renews a remembered sign-in at start, and finishes a sign-out that an earlier run asked for.</summary>
public sealed class silently_signin : Behaviour
{
    public string webClientId = "";
    public SignInOptions? configuration;

    public override void Awake()
    {
        if (webClientId.Length == 0) webClientId = Settings.Of(World).SilentWebClientId;
        configuration = new SignInOptions(webClientId, RequestAuthCode: false, RequestEmail: true, RequestIdToken: true);
        var prefs = World.Preferences;
        var signIn = Platform.Of(World).SignIn;
        if (prefs.GetString(PrefKeys.sign_in_status) == "true")
        {
            var world = World;
            signIn.SignInSilently(configuration, result => world.Post(() =>
            {
                if (result.Status == SignInStatus.Succeeded) world.Preferences.SetString(PrefKeys.sign_in_status, "true");
            }));
        }
        if (prefs.GetString(PrefKeys.Register_process_not_complate) == "true") SignOut();
    }

    public void SignOut()
    {
        var prefs = World.Preferences;
        prefs.SetString(PrefKeys.sign_in_status, "false");
        prefs.SetString(PrefKeys.profile_image, "");
        Platform.Of(World).SignIn.SignOut();
        prefs.SetString(PrefKeys.Register_process_not_complate, "false");
    }
}
