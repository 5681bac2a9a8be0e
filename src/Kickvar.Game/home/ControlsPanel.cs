using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The settings' controls card: what the keyboard and a gamepad do, and the kick key, which the player changes by
/// pressing "change" and then the key he wants (Escape keeps the old one).
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    public Text? KickKeyText;
    public GameObject? WaitingForKey;
    private bool _waiting;

    public override void OnEnable()
    {
        _waiting = false;
        Show();
    }

    /// <summary>Waits for the next key press to become the kick key.</summary>
    public void ChangeKickKey()
    {
        _waiting = true;
        Show();
    }

    /// <summary>Puts the kick back on Space.</summary>
    public void ResetKickKey()
    {
        Gamemanager.Get<ControlBindings>(World)?.SetKickKey(ControlBindings.DefaultKickKey);
        _waiting = false;
        Show();
    }

    public override void Update()
    {
        if (!_waiting) return;
        var input = World.Input;
        if (input.BackPressed) { _waiting = false; Show(); return; }
        foreach (var name in input.KeyNamesPressed)
            if (!ControlBindings.Reserved.Contains(name) && name != "PadA" && Gamemanager.Get<ControlBindings>(World) is { } bindings && bindings.SetKickKey(name))
            {
                _waiting = false;
                Show();
                return;
            }
    }

    private void Show()
    {
        if (KickKeyText is not null)
            KickKeyText.text = Gamemanager.Get<ControlBindings>(World)?.KickKey ?? ControlBindings.DefaultKickKey;
        WaitingForKey?.SetActive(_waiting);
    }
}
