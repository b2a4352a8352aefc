using System.Collections.Concurrent;
using System.Reflection;
using Holdout.Engine.Content;

namespace Holdout.Engine;

/// <summary>
/// One authored click listener: calls <see cref="operation"/> of the component named <see cref="component"/>
/// on the object <see cref="target"/>, with at most one argument (intArg, floatArg, stringArg or boolArg).
/// A listener naming a missing object, component or operation is a content error.
/// </summary>
public sealed class ButtonListener : IContentCheck
{
    public SceneObject? target;
    public string component = "";
    public string operation = "";
    public int? intArg;
    public float? floatArg;
    public string? stringArg;
    public bool? boolArg;

    /// <summary>A listener added by code in place of an authored target.</summary>
    internal Action? code;

    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> methods = new();

    private object? Argument => (object?)intArg ?? (object?)floatArg ?? (object?)stringArg ?? boolArg;

    private static Type? ArgumentType(object? a) => a?.GetType();

    internal static bool IsNamed(Type t, string name)
    {
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
            if (x.Name == name || x.FullName == name) return true;
        return false;
    }

    /// <summary>A public or non-public instance method with no parameter, or one of the argument's type (an int also fits a float).</summary>
    internal static MethodInfo? FindOperation(Type type, string name, Type? argType) => methods.GetOrAdd((type, name, argType), static key =>
    {
        var (t, n, a) = key;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
            foreach (var m in x.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != n || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (a is null && ps.Length == 0) return m;
                if (a is not null && ps.Length == 1 && (ps[0].ParameterType == a || (a == typeof(int) && ps[0].ParameterType == typeof(float)))) return m;
            }
        return null;
    });

    public void Invoke()
    {
        if (code is not null) { code(); return; }
        if (target is null || target.IsDestroyed) return;
        foreach (var c in target.Components)
        {
            if (!IsNamed(c.GetType(), component)) continue;
            var arg = Argument;
            var m = FindOperation(c.GetType(), operation, ArgumentType(arg));
            if (m is null) continue;
            if (arg is int i && m.GetParameters() is [{ ParameterType: var pt }] && pt == typeof(float)) arg = (float)i;
            m.Invoke(c, arg is null ? null : new[] { arg });
            return;
        }
        World.Current.Log.Warning($"Button listener: {target.name} has no {component}.{operation}");
    }

    public void Check(ContentCheckContext ctx)
    {
        var comp = ctx.Value(nameof(component)) as string;
        var op = ctx.Value(nameof(operation)) as string;
        if (!ctx.Has(nameof(target))) { ctx.Error(nameof(target), "a listener needs a 'target' object"); return; }
        if (string.IsNullOrEmpty(comp)) { ctx.Error(nameof(component), "a listener needs a 'component' type name"); return; }
        if (string.IsNullOrEmpty(op)) { ctx.Error(nameof(operation), "a listener needs an 'operation' name"); return; }
        int args = new[] { nameof(intArg), nameof(floatArg), nameof(stringArg), nameof(boolArg) }.Count(ctx.Has);
        if (args > 1) { ctx.Error(nameof(operation), "a listener takes at most one of intArg, floatArg, stringArg, boolArg"); return; }
        var types = ctx.ComponentsOf(nameof(target));
        if (types is null) return; // the missing object is reported with the reference
        var match = types.FirstOrDefault(t => IsNamed(t, comp));
        if (match is null) { ctx.Error(nameof(component), $"the target has no component '{comp}'"); return; }
        Type? argType = ctx.Has(nameof(intArg)) ? typeof(int) : ctx.Has(nameof(floatArg)) ? typeof(float)
            : ctx.Has(nameof(stringArg)) ? typeof(string) : ctx.Has(nameof(boolArg)) ? typeof(bool) : null;
        if (FindOperation(match, op, argType) is null)
            ctx.Error(nameof(operation), argType is null
                ? $"{match.Name} has no operation '{op}' without arguments"
                : $"{match.Name} has no operation '{op}' taking {argType.Name.ToLowerInvariant()}");
    }
}

public static class ButtonListenerExtensions
{
    /// <summary>Adds a listener written in code: <c>button.onClick.AddListener(() => ...)</c>.</summary>
    public static void AddListener(this List<ButtonListener> listeners, Action action) => listeners.Add(new ButtonListener { code = action });

    public static void RemoveAllListeners(this List<ButtonListener> listeners) => listeners.Clear();
}
