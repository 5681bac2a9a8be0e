using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>The builder camera's last position, kept across scene loads on the object "DoNotDestroy".</summary>
public sealed class DoNotDestroy : Behaviour
{
    public const string ObjectName = Names.Objects.DoNotDestroy;

    /// <summary>Written by the builder's camera when it leaves, read back when the builder opens again.</summary>
    public Vector3 CameraPOsition;

    public override void Awake() => GameObject.DontDestroyOnLoad(gameObject);

    /// <summary>The surviving holder, created on first use.</summary>
    public static DoNotDestroy Get(World world)
    {
        if (world.FindIncludingInactive(ObjectName)?.GetComponent<DoNotDestroy>() is { } existing) return existing;
        return new GameObject(ObjectName, world).AddComponent<DoNotDestroy>();
    }
}
