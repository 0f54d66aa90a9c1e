// Authored bindings: "call this operation on that component" lists that buttons, sliders, triggers and
// animation events invoke. Methods are found once, when the content loads; invoking only calls cached
// delegates, so a click allocates nothing. Must not know any game type.
using System.Reflection;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;

namespace Splashdown.Engine.Content;

public enum BindingArgument { None, Bool, Int, Float, String }

/// <summary>One authored call: target object, component type, operation, optional fixed argument.</summary>
public sealed class Binding
{
    Component? target;
    MethodInfo? method;
    Delegate? bound;   // closed over the target; rebuilt when a clone remaps the target
    bool dynamic;      // takes the value its list is invoked with

    public Binding() { }

    /// <summary>The target object's path as authored ("/Canvas/Menu", "./Panel").</summary>
    public string TargetPath { get; private set; } = "";

    public string ComponentName { get; private set; } = "";

    public string Call { get; private set; } = "";

    public BindingArgument Argument { get; private set; }

    public bool BoolArgument { get; private set; }

    public int IntArgument { get; private set; }

    public float FloatArgument { get; private set; }

    public string? StringArgument { get; private set; }

    /// <summary>The component the call goes to (null until resolved).</summary>
    public Component? Target => target;

    /// <summary>Builds a binding in code; throws when the operation does not fit, as that is a programming error.</summary>
    public static Binding Create(Component target, string call, Type? valueType = null) =>
        Make(target, call, BindingArgument.None, false, 0, 0, null, valueType);

    public static Binding Create(Component target, string call, bool argument) =>
        Make(target, call, BindingArgument.Bool, argument, 0, 0, null, null);

    public static Binding Create(Component target, string call, int argument) =>
        Make(target, call, BindingArgument.Int, false, argument, argument, null, null);

    public static Binding Create(Component target, string call, float argument) =>
        Make(target, call, BindingArgument.Float, false, 0, argument, null, null);

    public static Binding Create(Component target, string call, string argument) =>
        Make(target, call, BindingArgument.String, false, 0, 0, argument, null);

    static Binding Make(Component target, string call, BindingArgument kind, bool b, int i, float f, string? s, Type? valueType)
    {
        var binding = new Binding
        {
            TargetPath = target.SceneObject.Path,
            ComponentName = target.GetType().Name,
            Call = call,
        };
        binding.SetArgument(kind, b, i, f, s);
        if (!binding.Resolve(target, valueType, out var error)) throw new ArgumentException(error, nameof(call));
        return binding;
    }

    internal void SetAuthored(string targetPath, string componentName, string call)
    {
        TargetPath = targetPath;
        ComponentName = componentName;
        Call = call;
    }

    internal void SetArgument(BindingArgument kind, bool b, int i, float f, string? s)
    {
        Argument = kind;
        BoolArgument = b;
        IntArgument = i;
        FloatArgument = f;
        StringArgument = s;
    }

    /// <summary>Finds the operation on <paramref name="component"/>; <paramref name="valueType"/> is what the list passes, if anything.</summary>
    internal bool Resolve(Component component, Type? valueType, out string error)
    {
        error = "";
        var type = component.GetType();
        var candidates = new List<MethodInfo>();
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (m.Name == Call && !m.IsGenericMethodDefinition) candidates.Add(m);
        if (candidates.Count == 0)
        {
            error = $"no public operation '{Call}' on {type.Name}";
            return false;
        }
        MethodInfo? pick = null;
        bool passesValue = false;
        switch (Argument)
        {
            case BindingArgument.None:
                pick = WithParameter(candidates, null);
                if (pick == null && valueType != null)
                {
                    pick = WithParameter(candidates, valueType);
                    passesValue = pick != null;
                }
                break;
            case BindingArgument.Bool: pick = WithParameter(candidates, typeof(bool)); break;
            case BindingArgument.Int:
                pick = WithParameter(candidates, typeof(int));
                if (pick == null && (pick = WithParameter(candidates, typeof(float))) != null)
                {
                    FloatArgument = IntArgument;
                    Argument = BindingArgument.Float;
                }
                break;
            case BindingArgument.Float: pick = WithParameter(candidates, typeof(float)); break;
            case BindingArgument.String: pick = WithParameter(candidates, typeof(string)); break;
        }
        if (pick == null)
        {
            var wanted = Argument switch
            {
                BindingArgument.None => valueType == null ? "no argument" : $"no argument or one {valueType.Name}",
                BindingArgument.Int => "one Int32 or Single argument",
                _ => $"one {ArgumentType(Argument).Name} argument",
            };
            error = $"{type.Name}.{Call} has no overload that returns nothing and takes {wanted}";
            return false;
        }
        target = component;
        method = pick;
        dynamic = passesValue;
        bound = null;
        return true;
    }

    static Type ArgumentType(BindingArgument kind) => kind switch
    {
        BindingArgument.Bool => typeof(bool),
        BindingArgument.Int => typeof(int),
        BindingArgument.Float => typeof(float),
        _ => typeof(string),
    };

    static MethodInfo? WithParameter(List<MethodInfo> candidates, Type? parameter)
    {
        foreach (var m in candidates)
        {
            if (m.ReturnType != typeof(void)) continue;
            var ps = m.GetParameters();
            if (parameter == null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == parameter && !ps[0].IsOut && !ps[0].ParameterType.IsByRef)
                return m;
        }
        return null;
    }

    Delegate? Bound()
    {
        var t = target;
        if (t == null || method == null || t.IsDestroyed) return null;
        // A clone's binding carries the original's delegate but points at the copied component: rebind once.
        if (bound == null || !ReferenceEquals(bound.Target, t)) bound = CreateDelegate(t);
        return bound;
    }

    Delegate CreateDelegate(Component t)
    {
        var delegateType = method!.GetParameters().Length == 0
            ? typeof(Action)
            : typeof(Action<>).MakeGenericType(method.GetParameters()[0].ParameterType);
        return Delegate.CreateDelegate(delegateType, t, method);
    }

    /// <summary>Calls the operation with its fixed argument (or the default value when it passes one).</summary>
    public void Invoke()
    {
        var d = Bound();
        if (d == null) return;
        try
        {
            switch (Argument)
            {
                case BindingArgument.None when !dynamic: ((Action)d)(); break;
                case BindingArgument.None: InvokeDefault(d); break;
                case BindingArgument.Bool: ((Action<bool>)d)(BoolArgument); break;
                case BindingArgument.Int: ((Action<int>)d)(IntArgument); break;
                case BindingArgument.Float: ((Action<float>)d)(FloatArgument); break;
                case BindingArgument.String: ((Action<string?>)d)(StringArgument); break;
            }
        }
        catch (Exception e) { Report(e); }
    }

    static void InvokeDefault(Delegate d)
    {
        switch (d)
        {
            case Action<bool> a: a(false); break;
            case Action<int> a: a(0); break;
            case Action<float> a: a(0f); break;
            case Action<string?> a: a(null); break;
        }
    }

    /// <summary>Calls the operation, passing <paramref name="value"/> if it takes the list's value.</summary>
    public void Invoke<T>(T value)
    {
        if (!dynamic)
        {
            Invoke();
            return;
        }
        var d = Bound();
        if (d is not Action<T> a) return;
        try { a(value); }
        catch (Exception e) { Report(e); }
    }

    void Report(Exception e) => Log.Error($"{ComponentName}.{Call} on {TargetPath} failed: {e}");

    public override string ToString() => $"{TargetPath} {ComponentName}.{Call}";
}

/// <summary>The authored calls of one event (a click, a trigger entry, an animation event).</summary>
public class BindingList
{
    internal readonly List<Binding> items = [];
    List<Action>? listeners;

    public int Count => items.Count;

    public Binding this[int index] => items[index];

    public void Add(Binding binding) => items.Add(binding);

    /// <summary>A handler added in code. Clones of an object copy these as they are, so add them after cloning.</summary>
    public void AddListener(Action listener) => (listeners ??= []).Add(listener);

    public void RemoveListener(Action listener) => listeners?.Remove(listener);

    /// <summary>The type of value this list passes to its calls; none for a plain event.</summary>
    internal virtual Type? ValueType => null;

    public void Invoke()
    {
        for (int i = 0; i < items.Count; i++) items[i].Invoke();
        InvokeListeners();
    }

    protected void InvokeListeners()
    {
        if (listeners == null) return;
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Log.Error($"Listener failed: {e}"); }
        }
    }
}

/// <summary>Calls that may receive the event's value (a slider's new value, a toggle's state).</summary>
public class BindingList<T> : BindingList
{
    List<Action<T>>? valueListeners;

    internal override Type? ValueType => typeof(T);

    public void AddListener(Action<T> listener) => (valueListeners ??= []).Add(listener);

    public void RemoveListener(Action<T> listener) => valueListeners?.Remove(listener);

    public void Invoke(T value)
    {
        for (int i = 0; i < items.Count; i++) items[i].Invoke(value);
        InvokeListeners();
        if (valueListeners == null) return;
        for (int i = 0; i < valueListeners.Count; i++)
        {
            try { valueListeners[i](value); }
            catch (Exception e) { Log.Error($"Listener failed: {e}"); }
        }
    }
}
