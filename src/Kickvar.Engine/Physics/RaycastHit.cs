using System.Numerics;

namespace Kickvar.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point { get; internal set; }
    /// <summary>Surface normal at the hit (zero when the ray starts inside the collider).</summary>
    public Vector3 normal { get; internal set; }
    public float distance { get; internal set; }
    public Collider collider { get; internal set; }
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>The hit body's transform, or the collider's when it is static.</summary>
    public Transform transform => rigidbody?.transform ?? collider.transform;
}
