using System.Collections.Concurrent;
using System.Reflection;
using Duskwend.Engine.Core;

namespace Duskwend.Engine.Animation;

/// <summary>
/// Turns an animation event name into a call on a component type, once per type and name: the method
/// of that name (public or not, declared anywhere up the type's chain) taking nothing, or one string, int
/// or float. The compiled delegate is cached, so delivering an event costs one delegate call.
/// </summary>
internal static class AnimationEventBinder
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), Action<Component, AnimationEventArgument>?> Cache = new();

    public static Action<Component, AnimationEventArgument>? Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key => Bind(key.Type, key.Name));

    private static Action<Component, AnimationEventArgument>? Bind(Type type, string name)
    {
        var method = Choose(type, name);
        if (method is null)
        {
            return null;
        }

        // A typed open delegate through a small generic adapter: no code is generated at run time, so the first
        // event of a kind costs no compiler start-up (building an expression tree took 40-55 ms on the first event).
        var parameters = method.GetParameters();
        var adapter = parameters.Length == 0
            ? WithoutValue
            : parameters[0].ParameterType == typeof(string)
                ? WithString
                : parameters[0].ParameterType == typeof(int) ? WithInt : WithFloat;
        return (Action<Component, AnimationEventArgument>)adapter.MakeGenericMethod(method.DeclaringType!).Invoke(null, [method])!;
    }

    private static readonly MethodInfo WithoutValue = Adapter(nameof(BindWithoutValue));
    private static readonly MethodInfo WithString = Adapter(nameof(BindWithString));
    private static readonly MethodInfo WithInt = Adapter(nameof(BindWithInt));
    private static readonly MethodInfo WithFloat = Adapter(nameof(BindWithFloat));

    private static MethodInfo Adapter(string name) =>
        typeof(AnimationEventBinder).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;

    private static Action<Component, AnimationEventArgument> BindWithoutValue<T>(MethodInfo method)
        where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return (target, _) => call((T)target);
    }

    private static Action<Component, AnimationEventArgument> BindWithString<T>(MethodInfo method)
        where T : Component
    {
        var call = method.CreateDelegate<Action<T, string>>();
        return (target, argument) => call((T)target, argument.StringValue ?? "");
    }

    private static Action<Component, AnimationEventArgument> BindWithInt<T>(MethodInfo method)
        where T : Component
    {
        var call = method.CreateDelegate<Action<T, int>>();
        return (target, argument) => call((T)target, argument.IntValue);
    }

    private static Action<Component, AnimationEventArgument> BindWithFloat<T>(MethodInfo method)
        where T : Component
    {
        var call = method.CreateDelegate<Action<T, float>>();
        return (target, argument) => call((T)target, argument.FloatValue);
    }

    /// <summary>A parameterless method wins over one with a value; the most derived declaration wins.</summary>
    private static MethodInfo? Choose(Type type, string name)
    {
        MethodInfo? withValue = null;
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.IsAbstract)
                {
                    continue;
                }

                var ps = m.GetParameters();
                if (ps.Length == 0)
                {
                    return m;
                }

                if (ps.Length == 1 && withValue is null && !ps[0].ParameterType.IsByRef &&
                    (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(float)))
                {
                    withValue = m;
                }
            }
        }

        return withValue;
    }
}
