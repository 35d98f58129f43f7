using System.Collections.Concurrent;
using System.Reflection;
using Zorbe.Engine.Core;

namespace Zorbe.Engine.Animation;

/// <summary>
/// Calls an animation event's operation by name on the components of an object. Content names operations, so
/// they are found by name among each component's instance methods (public or not) that take no argument or one
/// integer, float, text or asset; the event's argument of that kind is passed.
/// </summary>
public static class AnimationEventDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Receivers = new();

    /// <summary>Calls the operation on every component of <paramref name="target"/> that has it; false when none has.</summary>
    public static bool Dispatch(SceneObject target, AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(animationEvent);
        var received = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed) continue;
            var method = Choose(ReceiversOf(component.GetType(), animationEvent.FunctionName), animationEvent);
            if (method is null) continue;
            received = true;
            try
            {
                method.Invoke(component, Arguments(method, animationEvent));
            }
            catch (TargetInvocationException ex)
            {
                PlatformLog.Error($"Animation event {animationEvent.FunctionName} failed in {component.GetType().Name} on '{target.Name}': {ex.InnerException}");
            }
        }
        if (!received)
        {
            PlatformLog.Error($"Animation event '{animationEvent.FunctionName}' on '{target.Name}' has no receiver.");
        }
        return received;
    }

    private static MethodInfo[] ReceiversOf(Type type, string name) => Receivers.GetOrAdd((type, name), key =>
    {
        var found = new List<MethodInfo>();
        for (var t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                if (found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition())) continue; // an override seen lower down
                found.Add(m);
            }
        }
        return found.ToArray();
    });

    // An operation that takes the event's argument wins over one without arguments.
    private static MethodInfo? Choose(MethodInfo[] candidates, AnimationEvent e)
    {
        MethodInfo? none = null;
        foreach (var m in candidates)
        {
            var parameters = m.GetParameters();
            if (parameters.Length == 0)
            {
                none ??= m;
                continue;
            }
            if (Accepts(parameters[0].ParameterType, e)) return m;
        }
        return none;
    }

    private static bool Accepts(Type type, AnimationEvent e)
    {
        if (type == typeof(int) || type == typeof(float) || type == typeof(string) || type == typeof(AnimationEvent)) return true;
        if (type.IsValueType) return false;
        return e.ObjectParameter is null || type.IsInstanceOfType(e.ObjectParameter);
    }

    private static object?[] Arguments(MethodInfo method, AnimationEvent e)
    {
        var parameters = method.GetParameters();
        if (parameters.Length == 0) return [];
        var type = parameters[0].ParameterType;
        var value = type == typeof(int) ? e.IntParameter
            : type == typeof(float) ? e.FloatParameter
            : type == typeof(string) ? (object?)e.StringParameter
            : type == typeof(AnimationEvent) ? e
            : e.ObjectParameter;
        return [value];
    }
}
