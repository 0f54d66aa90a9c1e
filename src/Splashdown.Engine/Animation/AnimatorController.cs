// The asset side of an animation state machine: parameters with defaults, states with clips and
// behaviours, and transitions on conditions. Shared between animators; holds no run-time state.
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Animation;

public enum ParameterKind { Bool, Int, Float, Trigger }

public enum ConditionMode { If, IfNot, Equals, NotEquals, Greater, Less }

public readonly record struct AnimatorParameter(string Name, ParameterKind Kind, float Default = 0);

public readonly record struct TransitionCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

public sealed class AnimatorTransition
{
    /// <summary>The state left; null for a transition from any state.</summary>
    public AnimatorState? From { get; init; }

    public required AnimatorState To { get; init; }

    public List<TransitionCondition> Conditions { get; } = [];

    /// <summary>Seconds over which the two states' poses are blended.</summary>
    public float BlendTime { get; set; } = 0.15f;

    /// <summary>When set, the transition waits until the state has played this far (normalised).</summary>
    public float? ExitTime { get; set; }

    /// <summary>Any-state transitions only: may it restart the state it leads to?</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0)
    {
        Conditions.Add(new TransitionCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, ConditionMode.IfNot);
    public AnimatorTransition WhenTrigger(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition WhenEquals(string parameter, int value) => When(parameter, ConditionMode.Equals, value);
}

public sealed class AnimatorState(string name, AnimationClip? clip)
{
    public string Name { get; } = name;
    public AnimationClip? Clip { get; set; } = clip;
    public float Speed { get; set; } = 1f;

    /// <summary>When set, an int parameter that picks the clip from <see cref="ClipChoices"/> (a pose set: one clip per
    /// weapon); a value with no entry plays <see cref="Clip"/>.</summary>
    public string? ClipParameter { get; set; }

    public List<AnimationClip> ClipChoices { get; } = [];

    /// <summary>Called on entry and exit of this state (shared by every animator using the controller).</summary>
    public List<AnimationStateBehaviour> Behaviours { get; } = [];

    public List<AnimatorTransition> Transitions { get; } = [];
}

public sealed class AnimatorController(string name) : IAsset
{
    public string Name { get; } = name;
    public List<AnimatorParameter> Parameters { get; } = [];
    public List<AnimatorState> States { get; } = [];
    public List<AnimatorTransition> AnyStateTransitions { get; } = [];
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController Parameter(string parameter, ParameterKind kind, float defaultValue = 0)
    {
        Parameters.Add(new AnimatorParameter(parameter, kind, defaultValue));
        return this;
    }

    public AnimatorState AddState(string stateName, AnimationClip? clip)
    {
        var s = new AnimatorState(stateName, clip);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in States)
            if (s.Name == stateName) return s;
        return null;
    }

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to, float blendTime = 0.15f)
    {
        var t = new AnimatorTransition { From = from, To = to, BlendTime = blendTime };
        from.Transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to, float blendTime = 0.15f)
    {
        var t = new AnimatorTransition { To = to, BlendTime = blendTime };
        AnyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>Code attached to a state, told when an animator enters and leaves it.</summary>
public abstract class AnimationStateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorState state) { }
    public virtual void OnStateExit(Animator animator, AnimatorState state) { }
}
