using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// Push messaging on the game manager: keeps the device's registration token and, for a signed-in player whose
/// account has none, registers it with the server once per device, 10 s after it arrived.
/// </summary>
public sealed class notification : Behaviour
{
    /// <summary>The device's push token.</summary>
    public string Token = "";

    private IDisposable? _subscription;

    public override void Start()
    {
        var world = World;
        _subscription = Platform.Of(world).Push.Subscribe(
            token => world.Post(() => { if (!IsDestroyed) OnTokenReceived(token); }),
            sender => world.Post(() => { if (!IsDestroyed) OnMessageReceived(sender); }));
    }

    public override void OnDestroy() => _subscription?.Dispose();

    public void OnTokenReceived(string token)
    {
        // The token itself stays out of the log.
        World.Log.Write("Received Registration Token: ");
        Token = token;
        if (World.Preferences.HasKey(PrefKeys.Token)) Invoke(ChreckToken, 10f);
    }

    /// <summary>Registers the token unless the account or this device already did.</summary>
    public void ChreckToken()
    {
        if (Token.Length == 0) return;
        var user = GetComponent<userInfo>();
        if (user is { PushToken.Length: > 0 } || World.Preferences.HasKey(PrefKeys.FbToken)) return;
        GetComponent<NetHandler>()?.SetPushToken(Token);
    }

    public void OnMessageReceived(string sender) => World.Log.Write("Received a new message from: " + sender);
}
