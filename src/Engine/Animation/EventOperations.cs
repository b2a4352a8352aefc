/*
 * Resolves the operation an animation event names to instance methods on an object's components,
 * and calls them. EventTargets.Find asks EventOperations.Find about each component and binds the
 * void matches to delegates typed by the event's argument kind; Invoke then runs them in component
 * order. Lookups are cached in a static table, while each EventTargets keeps the components
 * present when it was built.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Holdout.Engine.Animation;

/// <summary>Finds the operation an animation event names on a component type; looked up once per type.</summary>
public static class EventOperations
{
    /// <summary>
    /// A miss is stored as null, so a type lacking the operation is not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, EventArgKind), MethodInfo?> cache = new();

    public static MethodInfo? Find(Type type, string operation, EventArgKind arg) => cache.GetOrAdd((type, operation, arg), static key =>
    {
        var (t, name, kind) = key;
        var want = kind switch
        {
            EventArgKind.Int => new[] { typeof(int) },
            EventArgKind.Float => new[] { typeof(float) },
            EventArgKind.String => new[] { typeof(string) },
            _ => Type.EmptyTypes,
        };
        // Goes from the most derived type upwards, so the nearest declaration wins and private
        // methods of base classes are found too. Stops before object, whose own methods cannot
        // match.
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
        {
            var m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, want, null);
            if (m is not null && !m.ContainsGenericParameters) return m;
        }
        return null;
    });

    public static string ArgName(EventArgKind kind) => kind switch
    {
        EventArgKind.Int => "int",
        EventArgKind.Float => "float",
        EventArgKind.String => "string",
        _ => "",
    };
}

/// <summary>The components of one object that answer one event, as delegates bound once.</summary>
internal sealed class EventTargets
{
    /// <summary>
    /// components[i] is the target of calls[i]; both arrays share length and order.
    /// </summary>
    private readonly Component[] components;
    private readonly Delegate[] calls;

    private EventTargets(Component[] c, Delegate[] d) { components = c; calls = d; }

    public int Count => components.Length;

    public static EventTargets Find(SceneObject obj, AnimationEvent e)
    {
        var cs = new List<Component>();
        var ds = new List<Delegate>();
        var type = e.ArgKind switch
        {
            EventArgKind.Int => typeof(Action<int>),
            EventArgKind.Float => typeof(Action<float>),
            EventArgKind.String => typeof(Action<string>),
            _ => typeof(Action),
        };
        foreach (var c in obj.Components)
            if (EventOperations.Find(c.GetType(), e.Operation, e.ArgKind) is { } m && m.ReturnType == typeof(void))
            {
                cs.Add(c);
                ds.Add(m.CreateDelegate(type, c));
            }
        return new EventTargets(cs.ToArray(), ds.ToArray());
    }

    public void Invoke(AnimationEvent e)
    {
        for (int i = 0; i < components.Length; i++)
        {
            var c = components[i];
            // Checked before each call, since an earlier one may have destroyed this component.
            if (c.IsDestroyed) continue;
            try
            {
                // Unboxing needs the exact type: a boxed int 3 cast to float throws, which is
                // logged below, and the loop goes on.
                switch (calls[i])
                {
                    case Action a: a(); break;
                    case Action<int> ai: ai((int)e.Argument!); break;
                    case Action<float> af: af((float)e.Argument!); break;
                    case Action<string> s: s((string)e.Argument!); break;
                }
            }
            catch (Exception ex) { c.World.Log.Error($"Animation event {e.Operation} on {c}: {ex}"); }
        }
    }
}
