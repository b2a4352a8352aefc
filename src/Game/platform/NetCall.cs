using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// Marks a component operation that other members may invoke as a networked call by its name.
/// Only marked operations are reachable from the network; their parameters are int, float, string or Vector3.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetCallAttribute : Attribute;

/// <summary>The networked-call handlers a component type declares, resolved once per type.</summary>
internal sealed class NetCallTable
{
    private static readonly ConcurrentDictionary<Type, NetCallTable> tables = new();
    private static readonly Type[] allowed = { typeof(int), typeof(float), typeof(string), typeof(Vector3) };

    private readonly Dictionary<string, Handler> handlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> invalid = new(StringComparer.Ordinal);

    internal sealed class Handler(string name, Type[] parameters, Action<Component, object?[]> invoke)
    {
        public string Name { get; } = name;
        public Type[] Parameters { get; } = parameters;
        public Action<Component, object?[]> Invoke { get; } = invoke;

        /// <summary>Null when the arguments fit; otherwise why not.</summary>
        public string? Mismatch(object?[] args)
        {
            if (args.Length != Parameters.Length) return $"takes {Parameters.Length} argument(s), got {args.Length}";
            for (int i = 0; i < args.Length; i++)
                if (args[i] is null || args[i]!.GetType() != Parameters[i])
                    return $"argument {i + 1} should be {Parameters[i].Name}, got {args[i]?.GetType().Name ?? "null"}";
            return null;
        }
    }

    public static NetCallTable For(Type type) => tables.GetOrAdd(type, static t => new NetCallTable(t));

    private NetCallTable(Type type)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<NetCallAttribute>() is null || handlers.ContainsKey(m.Name)) continue;
                var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
                if (ps.Any(p => !allowed.Contains(p)))
                {
                    invalid[m.Name] = $"{type.Name}.{m.Name} is marked as a networked call but takes parameters other than int, float, string and Vector3";
                    continue;
                }
                handlers[m.Name] = new Handler(m.Name, ps, Compile(type, m, ps));
            }
        }
    }

    public Handler? Find(string name) => handlers.GetValueOrDefault(name);

    /// <summary>Why an operation of this name is marked but cannot be called; null when it is fine or absent.</summary>
    public string? Problem(string name) => invalid.GetValueOrDefault(name);

    private static Action<Component, object?[]> Compile(Type type, MethodInfo m, Type[] ps)
    {
        var c = Expression.Parameter(typeof(Component));
        var a = Expression.Parameter(typeof(object?[]));
        var args = ps.Select((p, i) => (Expression)Expression.Convert(Expression.ArrayIndex(a, Expression.Constant(i)), p));
        var call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m, args);
        return Expression.Lambda<Action<Component, object?[]>>(call, c, a).Compile();
    }
}
