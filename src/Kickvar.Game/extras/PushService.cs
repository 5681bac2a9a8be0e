using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>The game's side of push messaging, on the persistent game manager.</summary>
public sealed class PushService : Behaviour
{
    private sealed class RunState { public bool LoggedIn; }

    /// <summary>Set once the player has been logged in during this run of the program.</summary>
    public bool LoginFlag
    {
        get => State.LoggedIn;
        private set => State.LoggedIn = value;
    }

    private RunState State
    {
        get
        {
            var s = World.GetService<RunState>();
            if (s is null) World.SetService(s = new RunState());
            return s;
        }
    }

    /// <summary>Logs the player in with the push service, once per run of the program.</summary>
    public void SetLogin()
    {
        if (LoginFlag) return;
        var push = Platform.Of(World).Push;
        push.Login("Kickvar2_" + World.Preferences.GetString(PrefKeys.Username));
        push.AddTag("Kickvar2");
        LoginFlag = true;
    }

    /// <summary>Counts a watched video of a placement on the player's push profile.</summary>
    public void AdsEvent(string AdsName) => Platform.Of(World).Push.IncrementUserAttribute(AdsName, 1);
}
