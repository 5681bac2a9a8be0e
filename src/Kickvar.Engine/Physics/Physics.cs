using System.Numerics;

namespace Kickvar.Engine;

/// <summary>Scene queries and global settings of the physics of the current world (<see cref="World.Current"/>).</summary>
public static class Physics
{
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = AllLayers;

    /// <summary>The physics of a world, made on first use and stepped with its fixed steps.</summary>
    public static PhysicsWorld WorldFor(World world)
    {
        var pw = world.GetService<PhysicsWorld>();
        if (pw is not null) return pw;
        pw = new PhysicsWorld(world);
        world.SetService(pw);
        world.AddFixedStepSystem(pw);
        return pw;
    }

    private static PhysicsWorld Current => WorldFor(World.Current);

    /// <summary>Acceleration of gravity (default 0, −9.81, 0).</summary>
    public static Vector3 gravity { get => Current.gravity; set => Current.gravity = value; }

    /// <summary>Whether queries report triggers when they are asked with <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool queriesHitTriggers { get => Current.queriesHitTriggers; set => Current.queriesHitTriggers = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.Ignore) =>
        Current.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.Ignore) =>
        Current.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.Ignore) =>
        Current.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider of <paramref name="world"/> that the ray meets.</summary>
    public static bool Raycast(World world, Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.Ignore) =>
        WorldFor(world).Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray meets (the nearest hit of each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.Ignore) =>
        Current.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.Ignore) =>
        Current.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);
}
