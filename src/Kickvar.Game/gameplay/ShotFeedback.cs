using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The moments of an attempt made plain, read from the ball controller's state every frame (it changes no rule and
/// no delay): a cue while the next tap is the shot at goal, a red flash, a word and a short shake for a lost
/// attempt, and a pop of the goal banner with a gold flash for a goal.
/// </summary>
public sealed class ShotFeedback : Behaviour
{
    public GamePlay? Ball;
    /// <summary>Shown while the ball is in the box and the shot has not been kicked.</summary>
    public GameObject? ShotCue;
    /// <summary>A full-screen image flashed red on a miss, gold on a goal.</summary>
    public Image? Flash;
    /// <summary>The word shown for a lost attempt.</summary>
    public GameObject? MissWord;
    /// <summary>The goal banner that pops on a goal.</summary>
    public Transform? GoalBanner;

    public static readonly Color MissColour = new(0.9f, 0.15f, 0.12f, 0.45f), GoalColour = new(1f, 0.85f, 0.3f, 0.35f);
    public const float FlashSeconds = 0.4f, ShakeSeconds = 0.3f, MissWordSeconds = 1f, PopSeconds = 0.45f;

    private bool _wasLost, _wasGoal;
    private float _flashAt = -10f, _shakeAt = -10f, _missAt = -10f, _popAt = -10f, _shakeStrength;
    private Color _flashColour;
    private Vector3 _shakeOffset;
    private Camera? _camera;
    // Its own numbers: the world's generator drives the kicks, and a shake must not change how a game plays out.
    private readonly Random _random = new(7);

    public override void Update()
    {
        if (Ball is null) return;
        float now = Time.unscaledTime;
        ShotCue?.SetActive(Ball.lastShoot && !Ball.endShooting && !Ball.Repos && !Ball.Goal && Ball.Tap);

        bool lost = Ball.Repos && !Ball.Goal;
        if (lost && !_wasLost) { Begin(now, MissColour, 0.35f); _missAt = now; }
        _wasLost = lost;
        if (Ball.Goal && !_wasGoal) { Begin(now, GoalColour, 0.2f); _popAt = now; }
        _wasGoal = Ball.Goal;

        if (Flash is not null)
        {
            float k = 1f - (now - _flashAt) / FlashSeconds;
            Flash.enabled = k > 0f;
            if (k > 0f) Flash.color = _flashColour.WithAlpha(_flashColour.a * k);
        }
        MissWord?.SetActive(now - _missAt < MissWordSeconds);
        if (GoalBanner is not null)
        {
            float t = (now - _popAt) / PopSeconds;
            float s = t is >= 0f and < 1f ? 1f + 0.35f * MathF.Sin(t * MathF.PI) : 1f;
            GoalBanner.localScale = new Vector3(s, s, 1f);
        }
    }

    public override void LateUpdate()
    {
        // The follow camera has moved this frame; the shake rides on top and is taken off again next frame.
        if (_camera is not { IsDestroyed: false }) _camera = Camera.MainOf(World);
        if (_camera is null) return;
        var t = _camera.transform;
        t.position -= _shakeOffset;
        float left = 1f - (Time.unscaledTime - _shakeAt) / ShakeSeconds;
        _shakeOffset = left > 0f
            ? new Vector3(_random.NextSingle() - 0.5f, _random.NextSingle() - 0.5f, 0f) * (_shakeStrength * left)
            : Vector3.Zero;
        t.position += _shakeOffset;
    }

    private void Begin(float now, Color flash, float shake)
    {
        _flashAt = now;
        _flashColour = flash;
        _shakeAt = now;
        _shakeStrength = shake;
    }
}
