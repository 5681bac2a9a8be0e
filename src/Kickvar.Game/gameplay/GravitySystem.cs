using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// A force field: while the ball stays inside the field's trigger it is pushed away from the centre
/// (positive <see cref="Gforce"/>) or pulled in (negative), every physics step.
/// </summary>
public sealed class GravitySystem : Behaviour
{
    /// <summary>Strength of the continuous force; its sign chooses push or pull.</summary>
    public float Gforce = 10f;
    /// <summary>The field's sphere trigger (in the build scenes enabled only during test play).</summary>
    public SphereCollider? Field;

    private string _sceneName = "";

    public override void Start()
    {
        _sceneName = World.Scenes.ActiveScene.name;
        Field ??= GetComponent<SphereCollider>();
        Update();
    }

    public override void Update()
    {
        if (Field is not null && BuildScenes.IsBuildOrCheck(_sceneName))
            Field.enabled = BuildScenes.BuilderInPlayMode(World);
    }

    public override void OnTriggerStay(Collider other)
    {
        var body = other.attachedRigidbody;
        var ball = body?.gameObject ?? other.gameObject;
        if (body is null || !(ball.CompareTag(Names.Tags.Player) || other.CompareTag(Names.Tags.Player))) return;
        body.AddForce(ForceOn(ball.transform.position), ForceMode.Force);
    }

    /// <summary>The force on a ball at <paramref name="ballPosition"/>: along the line from the centre, zero at the centre.</summary>
    public Vector3 ForceOn(Vector3 ballPosition)
    {
        var d = ballPosition - transform.position;
        float len = d.Length();
        return len <= 1e-5f ? Vector3.Zero : d / len * Gforce;
    }
}
