/*
 * Maps the names written in content files to classes, by reflection over the loaded assemblies.
 * Find and FindTable first scan assemblies that have appeared since the last call, then look up
 * the name; Register scans one assembly directly. The collections are shared static state, so the
 * public methods take the same lock and the private ones rely on it being held.
 */
using System.Reflection;

namespace Holdout.Engine.Content;

/// <summary>Component and table classes by name, from the engine and every loaded Holdout assembly.</summary>
public static class ComponentTypes
{
    private static readonly object gate = new();
    private static readonly HashSet<Assembly> scanned = new();
    /// <summary>
    /// A component is listed under both its short and its full name. Two classes called Door in
    /// different namespaces share the "Door" list, while each full name still leads to one class.
    /// </summary>
    private static readonly Dictionary<string, List<Type>> byName = new();
    private static readonly Dictionary<string, Type> tables = new();

    public static void Register(Assembly assembly)
    {
        lock (gate) Scan(assembly);
    }

    private static void EnsureScanned()
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (scanned.Contains(a)) continue;
            Scan(a);
            // A referenced game assembly may not be loaded yet when content is read first.
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (r.Name is null || !r.Name.StartsWith("Holdout.", StringComparison.Ordinal)) continue;
                // A missing or unloadable assembly throws an exception derived from IOException,
                // so that reference is skipped and the scan goes on.
                try { Scan(Assembly.Load(r)); }
                catch (IOException) { }
            }
        }
    }

    private static void Scan(Assembly a)
    {
        // Marked before the checks below, so an assembly that has nothing to offer is not examined
        // again.
        if (!scanned.Add(a)) return;
        bool refsEngine = a == typeof(Component).Assembly ||
            a.GetReferencedAssemblies().Any(r => r.Name == typeof(Component).Assembly.GetName().Name);
        if (!refsEngine) return;
        Type[] types;
        // When some types fail to load, the exception's array holds null in their places; the
        // others are still registered.
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.IsAbstract) continue;
            if (typeof(Component).IsAssignableFrom(t))
            {
                Add(t.Name, t);
                if (t.FullName is not null) Add(t.FullName, t);
            }
            if (t.GetCustomAttribute<ContentTableAttribute>() is { } table) tables[table.Kind] = t;
        }
    }

    private static void Add(string name, Type t)
    {
        if (!byName.TryGetValue(name, out var list)) byName[name] = list = new List<Type>();
        // For a class outside any namespace both names are equal, and without this test it would
        // be ambiguous with itself.
        if (!list.Contains(t)) list.Add(t);
    }

    /// <summary>Finds a component class by its name; null with a reason when unknown or ambiguous.</summary>
    public static Type? Find(string name, out string? problem)
    {
        lock (gate)
        {
            EnsureScanned();
            problem = null;
            if (!byName.TryGetValue(name, out var list))
            {
                problem = $"unknown component '{name}'";
                return null;
            }
            if (list.Count > 1)
            {
                problem = $"component name '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); use the full name";
                return null;
            }
            return list[0];
        }
    }

    public static Type? FindTable(string kind)
    {
        lock (gate)
        {
            EnsureScanned();
            return tables.GetValueOrDefault(kind);
        }
    }
}
