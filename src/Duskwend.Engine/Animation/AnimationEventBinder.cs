using System.Collections.Concurrent;
using System.Linq.Expressions;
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

        var target = Expression.Parameter(typeof(Component), "target");
        var argument = Expression.Parameter(typeof(AnimationEventArgument), "argument");
        var instance = Expression.Convert(target, method.DeclaringType!);
        var parameters = method.GetParameters();
        Expression call;
        if (parameters.Length == 0)
        {
            call = Expression.Call(instance, method);
        }
        else
        {
            var p = parameters[0].ParameterType;
            Expression value = p == typeof(string)
                ? Expression.Coalesce(Expression.Property(argument, nameof(AnimationEventArgument.StringValue)), Expression.Constant(""))
                : p == typeof(int)
                    ? Expression.Property(argument, nameof(AnimationEventArgument.IntValue))
                    : Expression.Property(argument, nameof(AnimationEventArgument.FloatValue));
            call = Expression.Call(instance, method, value);
        }

        return Expression.Lambda<Action<Component, AnimationEventArgument>>(call, target, argument).Compile();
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
