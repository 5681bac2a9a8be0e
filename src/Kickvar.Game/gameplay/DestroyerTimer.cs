using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>What <see cref="DestroyerTimer"/> does when its time is up.</summary>
public enum DestroyerAction { destroy, setOff }

/// <summary>Removes (or switches off) its object a fixed time after it is enabled; effects use it to clean up.</summary>
public sealed class DestroyerTimer : Behaviour
{
    /// <summary>Seconds of game time.</summary>
    public float timer = 2f;
    public DestroyerAction _action = DestroyerAction.destroy;

    public override void OnEnable()
    {
        CancelInvoke(Act);
        Invoke(Act, timer);
    }

    private void Act()
    {
        if (_action == DestroyerAction.destroy) Destroy(gameObject);
        else gameObject.SetActive(false);
    }
}
