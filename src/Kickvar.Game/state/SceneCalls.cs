using System.Reflection;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// Lookups between components that find one another by object name, as the scenes are wired: a scene's interface
/// controller on its canvas, the header bar, the competitive socket. <see cref="Get{T}"/> is the typed lookup every
/// call between existing components goes through. The by-name operations (<see cref="Find"/> by component name,
/// <see cref="Call"/>, <see cref="Invoke"/>, <see cref="Member"/>) are only for calls into scenes and holders that are
/// not in the product yet (the build, other-stadium and competitive scenes' controllers, the socket, the social
/// and news holders); once a target exists, its callers switch to a typed call. A missing object, component or
/// operation skips the call with one log line (once per world and target) instead of failing.
/// </summary>
public static class SceneCalls
{
    private sealed class Reported { public readonly HashSet<string> Keys = new(); }

    /// <summary>
    /// The <typeparamref name="T"/> on the active object named <paramref name="objectName"/>; null, with one log line
    /// naming the skipped <paramref name="operation"/>, when the object or the component is not there.
    /// </summary>
    public static T? Get<T>(World world, string objectName, string operation) where T : class
    {
        var target = world.Find(objectName)?.GetComponent<T>();
        if (target is null)
            Report(world, $"{objectName}/{typeof(T).Name}", $"'{objectName}' with {typeof(T).Name} is not in the scene; {operation} skipped.");
        return target;
    }

    /// <summary>The component named <paramref name="typeName"/> on the active object named <paramref name="objectName"/>.</summary>
    public static Component? Find(World world, string objectName, string typeName)
    {
        var go = world.Find(objectName);
        if (go is null) return null;
        return go.GetComponents<Component>().FirstOrDefault(c => c.GetType().Name == typeName);
    }

    /// <summary>Calls an operation of a scene controller; false (with one log line) when it is not there.</summary>
    public static bool Call(World world, string objectName, string typeName, string method, params object?[] args)
    {
        var target = Find(world, objectName, typeName);
        if (target is null)
        {
            Report(world, $"{objectName}/{typeName}", $"'{objectName}' with {typeName} is not in the scene; {method} skipped.");
            return false;
        }
        return Invoke(world, target, method, args);
    }

    /// <summary>Calls an operation by name on a component; false (with one log line) when it has none.</summary>
    public static bool Invoke(World world, object target, string method, params object?[] args)
    {
        var m = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == args.Length);
        if (m is null)
        {
            Report(world, $"{target.GetType().Name}.{method}", $"{target.GetType().Name} has no {method}; skipped.");
            return false;
        }
        var parameters = m.GetParameters();
        var converted = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            converted[i] = args[i] is { } a && !parameters[i].ParameterType.IsInstanceOfType(a)
                ? Convert.ChangeType(a, parameters[i].ParameterType, System.Globalization.CultureInfo.InvariantCulture)
                : args[i];
        try { m.Invoke(target, converted); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return true;
    }

    /// <summary>A scene object held in a public field (or property) of a component, e.g. its <c>Loading</c> indicator.</summary>
    public static GameObject? Member(object target, string name)
    {
        var t = target.GetType();
        var value = t.GetField(name, BindingFlags.Public | BindingFlags.Instance)?.GetValue(target)
                    ?? t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance)?.GetValue(target);
        return value switch
        {
            GameObject go => go,
            Component c => c.gameObject,
            _ => null,
        };
    }

    private static void Report(World world, string key, string line)
    {
        var reported = world.GetService<Reported>();
        if (reported is null) world.SetService(reported = new Reported());
        if (reported.Keys.Add(key)) world.Log.Write(line);
    }
}
