using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The persistent game manager "Gamemanager": made with the loading scene, kept across scene loads, carrying the
/// long-lived components of the game. Its components are the world's services: any scene finds one with
/// <see cref="Get{T}"/>, by type, without naming the object. Only one exists at a time.
/// </summary>
public static class Gamemanager
{
    public const string ObjectName = Names.Objects.Gamemanager;

    private sealed class Handle(GameObject obj) { public readonly GameObject Object = obj; }

    /// <summary>The long-lived component <typeparamref name="T"/> of the game manager; null while there is none.</summary>
    public static T? Get<T>(World world) where T : class => world.GetService<T>();

    /// <summary>The game manager object itself (to replace or destroy it); null while there is none.</summary>
    public static GameObject? Of(World world) =>
        world.GetService<Handle>() is { Object: { IsDestroyed: false } go } ? go : null;

    /// <summary>
    /// An empty game manager, kept across loads, whose components (added now or later) are found with
    /// <see cref="Get{T}"/>. The loading scene gives it its parts (<see cref="LoadingScene.EnsureGamemanager"/>); tests and tools that want
    /// only some of them start here.
    /// </summary>
    public static GameObject Create(World world)
    {
        var go = new GameObject(ObjectName, world);
        GameObject.DontDestroyOnLoad(go);
        world.AddServices(go);
        world.SetService(new Handle(go));
        return go;
    }
}
