using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>Two-finger pinch on the home camera: raises or lowers it within <see cref="_radius"/> of its start height.</summary>
public sealed class CameraZooming : Behaviour
{
    public float _speed = 1f;
    public float _radius = 5f;
    public Transform? _target;
    public Vector3 _targetPos;

    public override void Start()
    {
        _target ??= transform;
        _targetPos = _target.position;
    }

    public override void Update()
    {
        if (!World.Preferences.HasKey(PrefKeys.TutHome)) return;
        // The desktop pinch (wheel or ctrl-drag) arrives as the change of the distance between the two fingers.
        float pinch = World.Input.PinchDelta;
        if (pinch == 0f) return;
        Apply(-pinch, Time.deltaTime);
    }

    /// <summary>Applies d0 − d1 (previous minus current finger distance) for one frame; ignored when it would leave the band.</summary>
    public void Apply(float d0MinusD1, float frameTime)
    {
        var t = _target ?? transform;
        var p = t.position;
        float y = p.Y + _speed * d0MinusD1 * frameTime;
        if (MathF.Abs(y - _targetPos.Y) <= _radius) t.position = new Vector3(p.X, y, p.Z);
    }
}
