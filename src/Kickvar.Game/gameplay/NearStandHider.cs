using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// Hides the stand behind a stadium's goal while the main camera has come past that goal: the follow camera of the
/// next stadium in the row starts above this one's goal end, and the stand would stand between it and the ball.
/// </summary>
public sealed class NearStandHider : Behaviour
{
    /// <summary>The stand's meshes behind the goal.</summary>
    public List<MeshRenderer> Stand = new();
    /// <summary>Stadium-local z beyond which the camera counts as past the goal.</summary>
    public float PastZ;

    private bool _hidden;
    private Camera? _camera;

    public override void LateUpdate()
    {
        if (_camera is not { IsDestroyed: false }) _camera = Camera.MainOf(World);
        if (_camera is not { } cam) return;
        float localZ = transform.InverseTransformPoint(cam.transform.position).Z;
        bool hide = localZ > PastZ;
        if (hide == _hidden) return;
        _hidden = hide;
        foreach (var r in Stand) r.enabled = !hide;
    }
}
