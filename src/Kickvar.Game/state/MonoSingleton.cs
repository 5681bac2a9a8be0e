using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// Base of components of which one instance must exist. The instance is kept per concrete type and per world
/// (so headless tests do not share it); <see cref="Init"/> runs exactly once for it.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>, new()
{
    private sealed class Slot
    {
        public T? Instance;
        public bool IsTemporaryInstance;
        public bool IsInitialized;
    }

    private static Slot SlotOf(World world)
    {
        var slot = world.GetService<Slot>();
        if (slot is null) world.SetService(slot = new Slot());
        return slot;
    }

    /// <summary>The registered instance; searched for, or made as a temporary one, when none is registered.</summary>
    public static T? Of(World world)
    {
        var slot = SlotOf(world);
        if (slot.Instance is { IsDestroyed: false } live) return live;
        slot.Instance = world.FindObjectOfType<T>(includeInactive: true);
        if (slot.Instance is null)
        {
            world.Log.Write("Warning: No instance of " + typeof(T).Name + ", a temporary one is created.");
            slot.IsTemporaryInstance = true;
            slot.Instance = new GameObject("Temp Instance of " + typeof(T).Name, world).AddComponent<T>();
            if (slot.Instance is null) world.Log.Write("Error: Problem during the creation of " + typeof(T).Name);
        }
        if (slot.Instance is { } found && !slot.IsInitialized)
        {
            slot.IsInitialized = true;
            found.Init();
        }
        return slot.Instance;
    }

    /// <summary>Whether the instance was made because none was found.</summary>
    public static bool IsTemporaryIn(World world) => SlotOf(world).IsTemporaryInstance;

    public override void Awake()
    {
        var slot = SlotOf(World);
        if (slot.Instance is null || slot.Instance.IsDestroyed)
        {
            slot.Instance = (T)this;
            GameObject.DontDestroyOnLoad(gameObject);
            if (!slot.IsInitialized)
            {
                slot.IsInitialized = true;
                Init();
            }
        }
        else if (!ReferenceEquals(slot.Instance, this))
        {
            World.Log.Write("Error: Another instance of " + GetType().Name + " is already exist! Destroying self...");
            // Hooks stop at once; the component itself goes at the end of the frame.
            enabled = false;
            Destroy(this);
        }
    }

    /// <summary>One-time set-up of the instance.</summary>
    public virtual void Init() { }

    public override void OnApplicationQuit()
    {
        var slot = SlotOf(World);
        slot.Instance = null;
        slot.IsInitialized = false;
    }
}
