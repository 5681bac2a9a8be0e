namespace Kickvar.Engine;

/// <summary>Kinds of animator parameters.</summary>
public enum AnimatorParameterType { Bool, Int, Float, Trigger }

/// <summary>How a transition condition compares a parameter.</summary>
public enum ConditionMode { If, IfNot, Equals, NotEqual, Greater, Less }

/// <summary>One test of a transition: the parameter, the comparison and (for numbers) the threshold.</summary>
public sealed record AnimatorCondition(string parameter, ConditionMode mode, float threshold = 0f);

/// <summary>
/// A move from <see cref="from"/> (null = from any state) to <see cref="to"/> when all conditions hold; with
/// <see cref="hasExitTime"/> only once the current clip has played to its end. Triggers it tests are consumed.
/// </summary>
public sealed record AnimatorTransition(string? from, string to, AnimatorCondition[] conditions, bool hasExitTime = false);

/// <summary>
/// The state machine an <see cref="Animator"/> runs: parameters with defaults, states (each plays one clip),
/// the default state and transitions. Built by scene code; one controller may serve many animators.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, (AnimatorParameterType type, float value)> _parameters = new();
    private readonly Dictionary<string, AnimationClip> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();

    public string? defaultState { get; set; }
    public IReadOnlyDictionary<string, (AnimatorParameterType type, float value)> parameters => _parameters;
    public IReadOnlyDictionary<string, AnimationClip> states => _states;
    public IReadOnlyList<AnimatorTransition> transitions => _transitions;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        _parameters[name] = (type, defaultValue);
        return this;
    }

    public AnimatorController AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public AnimatorController AddInt(string name, int value = 0) => AddParameter(name, AnimatorParameterType.Int, value);
    public AnimatorController AddFloat(string name, float value = 0) => AddParameter(name, AnimatorParameterType.Float, value);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    /// <summary>Adds a state playing <paramref name="clip"/>; the first state added is the default one.</summary>
    public AnimatorController AddState(string name, AnimationClip clip)
    {
        _states[name] = clip;
        defaultState ??= name;
        return this;
    }

    /// <summary>Adds a state that holds its objects still.</summary>
    public AnimatorController AddState(string name) => AddState(name, new AnimationClip(name));

    public AnimatorController AddTransition(string? from, string to, params AnimatorCondition[] conditions) =>
        AddTransition(new AnimatorTransition(from, to, conditions));

    public AnimatorController AddTransition(AnimatorTransition transition)
    {
        _transitions.Add(transition);
        return this;
    }
}
