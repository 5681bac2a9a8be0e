using System.Numerics;

namespace Kickvar.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: keeps this animator's own parameter values, switches
/// states when a transition's conditions hold, and plays the current state's clip on the object and its
/// descendants every frame. Parameters must be declared by the controller; setting an unknown one, or one of
/// another type, logs a warning and changes nothing. A trigger stays set until a transition consumes it or
/// <see cref="ResetTrigger"/> clears it. While disabled, parameters can still be set but nothing moves.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, (AnimatorParameterType type, float value)> _values = new();
    private readonly Dictionary<int, Vector3> _startValues = new();
    private AnimatorController? _controller;
    private AnimationClip? _clip;
    private float _time;
    private bool _entered;

    /// <summary>The state machine; assigning it resets parameters to the controller's defaults and restarts it.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _values.Clear();
            if (value is not null)
                foreach (var (name, p) in value.parameters) _values[name] = p;
            currentState = null;
            _clip = null;
            _entered = false;
        }
    }

    /// <summary>Shorthand for <see cref="runtimeAnimatorController"/>.</summary>
    public AnimatorController? controller { get => runtimeAnimatorController; set => runtimeAnimatorController = value; }

    /// <summary>Playback speed multiplier.</summary>
    public float speed { get; set; } = 1f;
    /// <summary>Animate on real time, so the animation runs while the game's time scale is 0.</summary>
    public bool useUnscaledTime { get; set; }

    /// <summary>The state being played (null before the first frame or without a controller).</summary>
    public string? currentState { get; private set; }
    /// <summary>Seconds into the current state.</summary>
    public float stateTime => _time;
    /// <summary>Progress through the current clip: 1 at its end, counting loops (1.5 = half-way through the second).</summary>
    public float normalizedTime => _clip is { length: > 0 } c ? _time / c.length : 1f;

    public bool IsInState(string state) => currentState == state;
    public bool HasParameter(string name) => _values.ContainsKey(name);

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);
    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (!_values.TryGetValue(name, out var p)) { Debug.LogWarning($"Animator on '{gameObject.name}': parameter '{name}' does not exist."); return; }
        if (p.type != type) { Debug.LogWarning($"Animator on '{gameObject.name}': parameter '{name}' is a {p.type}, not a {type}."); return; }
        _values[name] = (type, value);
    }

    private float Get(string name, AnimatorParameterType type)
    {
        if (!_values.TryGetValue(name, out var p)) { Debug.LogWarning($"Animator on '{gameObject.name}': parameter '{name}' does not exist."); return 0f; }
        if (p.type != type) { Debug.LogWarning($"Animator on '{gameObject.name}': parameter '{name}' is a {p.type}, not a {type}."); return 0f; }
        return p.value;
    }

    /// <summary>Jumps to <paramref name="state"/> now, from its beginning.</summary>
    public void Play(string state)
    {
        if (_controller is null || !_controller.states.ContainsKey(state)) { Debug.LogWarning($"Animator on '{gameObject.name}': state '{state}' does not exist."); return; }
        Enter(state);
        Apply();
    }

    public override void Update()
    {
        if (_controller is null) return;
        if (!_entered)
        {
            if (_controller.defaultState is null) return;
            Enter(_controller.defaultState);
        }
        float dt = (useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        _time += dt;
        if (FindTransition() is { } next) Enter(next.to, consume: next);
        Apply();
    }

    /// <summary>Evaluates transitions and advances the clip by <paramref name="dt"/> seconds without waiting for a frame (tests, editors).</summary>
    public void Step(float dt)
    {
        if (_controller is null) return;
        if (!_entered && _controller.defaultState is { } d) Enter(d);
        _time += dt * speed;
        if (FindTransition() is { } next) Enter(next.to, consume: next);
        Apply();
    }

    private AnimatorTransition? FindTransition()
    {
        foreach (var tr in _controller!.transitions)
        {
            if (tr.from is not null && tr.from != currentState) continue;
            // From any state, a transition back into the current state only fires on a trigger, else it would restart every frame.
            if (tr.from is null && tr.to == currentState && !tr.conditions.Any(c => _values.TryGetValue(c.parameter, out var p) && p.type == AnimatorParameterType.Trigger)) continue;
            if (tr.hasExitTime && _clip is not null && _time < _clip.length) continue;
            if (tr.conditions.All(Holds)) return tr;
        }
        return null;
    }

    private bool Holds(AnimatorCondition c)
    {
        if (!_values.TryGetValue(c.parameter, out var p)) return false;
        return c.mode switch
        {
            ConditionMode.If => p.value != 0f,
            ConditionMode.IfNot => p.value == 0f,
            ConditionMode.Equals => p.value == c.threshold,
            ConditionMode.NotEqual => p.value != c.threshold,
            ConditionMode.Greater => p.value > c.threshold,
            ConditionMode.Less => p.value < c.threshold,
            _ => false,
        };
    }

    private void Enter(string state, AnimatorTransition? consume = null)
    {
        if (consume is not null)
            foreach (var c in consume.conditions)
                if (_values.TryGetValue(c.parameter, out var p) && p.type == AnimatorParameterType.Trigger) _values[c.parameter] = (p.type, 0f);
        currentState = state;
        _clip = _controller!.states[state];
        _time = 0f;
        _entered = true;
        _startValues.Clear();
        for (int i = 0; i < _clip.tweens.Count; i++)
        {
            var tw = _clip.tweens[i];
            if (tw.from is not null || Target(tw.path) is not { } t) continue;
            _startValues[i] = tw.property switch
            {
                TweenProperty.Position => t.localPosition,
                TweenProperty.Scale => t.localScale,
                TweenProperty.Rotation => t.localEulerAngles,
                TweenProperty.Alpha => new Vector3(Fadable(t)?.alpha ?? 1f, 0, 0),
                _ => Vector3.Zero,
            };
        }
    }

    private void Apply()
    {
        if (_clip is null) return;
        float len = _clip.length;
        float t = _clip.loop && len > 0f ? _time % len : Math.Min(_time, Math.Max(len, 0f));
        for (int i = 0; i < _clip.tweens.Count; i++)
        {
            var tw = _clip.tweens[i];
            if (Target(tw.path) is not { } target) continue;
            float raw = tw.duration <= 0f ? (t >= tw.start ? 1f : 0f) : (t - tw.start) / tw.duration;
            float k = Tween.Evaluate(tw.ease, raw);
            var from = tw.from ?? (_startValues.TryGetValue(i, out var s) ? s : Vector3.Zero);
            var v = Vector3.Lerp(from, tw.to, k);
            switch (tw.property)
            {
                case TweenProperty.Position: target.localPosition = v; break;
                case TweenProperty.Scale: target.localScale = v; break;
                case TweenProperty.Rotation: target.localRotation = Mathf.Euler(v); break;
                case TweenProperty.Alpha: if (Fadable(target) is { } f) f.alpha = v.X; break;
                case TweenProperty.Custom: tw.apply?.Invoke(target, k); break;
            }
        }
    }

    private Transform? Target(string path) => string.IsNullOrEmpty(path) ? transform : transform.Find(path);

    private static IFadable? Fadable(Transform t) => t.gameObject.GetComponent<IFadable>();
}
