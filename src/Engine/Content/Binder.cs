/*
 * Turns a parsed YAML tree into typed value nodes, using reflection to learn which fields and
 * properties a type lets content set. BindMembers walks a mapping and hands each value to Convert,
 * which picks a branch by the member's type and recurses through lists, dictionaries and nested
 * mappings. Nothing is thrown for bad content: each problem goes into the error list given to the
 * constructor, and binding carries on with the next key or item. Names that can't be judged from
 * the YAML alone (templates, sounds, object paths) are queued in the public lists along with their
 * location, to be read once binding is done.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Holdout.Engine.Content;

/// <summary>Checks authored YAML values against the code's field types and turns them into value nodes.</summary>
internal sealed class Binder
{
    /// <summary>
    /// Shared by all binders, so a type is reflected over once and later lookups reuse the same
    /// dictionary. Callers must treat that dictionary as read-only.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> memberCache = new();

    private readonly string file;
    /// <summary>
    /// The caller owns this list and the binder only appends to it, so errors found here sit beside
    /// whatever it already holds.
    /// </summary>
    private readonly List<ContentError> errors;

    /// <summary>References found while binding, checked against the object tree afterwards.</summary>
    public List<(ReferenceValue Ref, string Where)> References { get; } = new();
    /// <summary>
    /// Each entry holds the same TemplateValue instance that was returned into the value tree, not
    /// a copy.
    /// </summary>
    public List<(TemplateValue Ref, string Where)> Templates { get; } = new();
    /// <summary>Values that check themselves against the object tree (<see cref="IContentCheck"/>).</summary>
    public List<(ObjectValue Value, string Where)> Checks { get; } = new();
    /// <summary>Sound names found while binding, checked against content/sounds and the built-in clips.</summary>
    public List<(SoundValue Sound, string Where)> Sounds { get; } = new();
    /// <summary>References to objects of the scene an instance enters ("scene:Path"), checked against every scene.</summary>
    public List<(SceneReferenceValue Ref, string Where)> SceneReferences { get; } = new();

    public Binder(string file, List<ContentError> errors)
    {
        this.file = file;
        this.errors = errors;
    }

    /// <summary>
    /// Records the problem at the node's start position and returns normally, so the caller itself
    /// has to give up on the value by returning null or moving to the next key.
    /// </summary>
    public void Error(YamlNode node, string where, string reason) =>
        errors.Add(new ContentError(file, (int)node.Start.Line, (int)node.Start.Column, where, reason));

    /// <summary>
    /// Maps each authorable name to its field or property. Names are compared ordinally, so
    /// "Radius" does not match a field called radius.
    /// </summary>
    public static Dictionary<string, MemberInfo> Members(Type t) => memberCache.GetOrAdd(t, static type =>
    {
        var d = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        // Goes from the most derived type towards the base. With DeclaredOnly each level lists
        // just its own members, which also brings in private members of base types that reflection
        // leaves out of an inherited lookup. Members of Component itself can't be authored,
        // because the walk stops there.
        for (var x = type; x is not null && x != typeof(object) && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.GetCustomAttribute<NotAuthoredAttribute>() is not null) continue;
                // A non-public field takes part only when marked with AuthoredAttribute; a public
                // one takes part unless the test above ruled it out.
                if (!f.IsPublic && f.GetCustomAttribute<AuthoredAttribute>() is null) continue;
                // An auto-property's backing field has a name such as <Speed>k__BackingField; the
                // property itself is considered in the next loop.
                if (f.Name.Contains('<')) continue;
                // TryAdd keeps the first entry, so a member that hides a base member of the same
                // name wins over it.
                d.TryAdd(f.Name, f);
            }
            foreach (var p in x.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (p.SetMethod is null || p.GetIndexParameters().Length > 0 || p.GetCustomAttribute<NotAuthoredAttribute>() is not null) continue;
                // The setter's visibility decides, not the property's: a public property with a
                // private setter needs AuthoredAttribute.
                if (!p.SetMethod.IsPublic && p.GetCustomAttribute<AuthoredAttribute>() is null) continue;
                d.TryAdd(p.Name, p);
            }
        }
        return d;
    });

    /// <summary>
    /// Expects a member taken from Members, which holds only fields and properties; any other kind
    /// would fail the cast.
    /// </summary>
    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// To fill a struct, pass the boxed instance and keep it: a struct variable passed directly is
    /// boxed for the call, and the change is lost with that box.
    /// </summary>
    public static void SetMember(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    /// <summary>Binds the keys of a mapping to the members of <paramref name="type"/>; unknown keys are errors.</summary>
    public List<(MemberInfo, ValueNode)> BindMembers(YamlMappingNode map, Type type, string where, ISet<string>? skipKeys = null)
    {
        // Holds only members that bound successfully. A key that failed is missing here and has an
        // error instead, so one pass can report several bad keys.
        var result = new List<(MemberInfo, ValueNode)>();
        var members = Members(type);
        foreach (var (k, v) in map.Children)
        {
            if (k is not YamlScalarNode ks || ks.Value is null) { Error(k, where, "a key must be a plain name"); continue; }
            // Skipped keys bypass the unknown-field error too, which lets the caller handle them
            // itself.
            if (skipKeys is not null && skipKeys.Contains(ks.Value)) continue;
            if (!members.TryGetValue(ks.Value, out var m))
            {
                Error(k, where, $"{type.Name} has no field '{ks.Value}'");
                continue;
            }
            var node = Convert(v, MemberType(m), $"{where}.{ks.Value}");
            // Convert has already reported the reason. An authored null is not caught here, since
            // it arrives as a ConstantValue whose Value is null.
            if (node is null) continue;
            result.Add((m, node));
            // A text member marked as a sound name keeps its plain string value; the SoundValue is
            // made only for the later check. Null and empty text are not queued.
            if (node is ConstantValue { Value: string { Length: > 0 } sound } && m.IsDefined(typeof(SoundNameAttribute), inherit: true))
                Sounds.Add((new SoundValue { Line = node.Line, Column = node.Column, Name = sound }, $"{where}.{ks.Value}"));
        }
        return result;
    }

    /// <summary>
    /// Only unquoted scalars count as null: a key with nothing after it, ~ or null. Quoted "null"
    /// stays text.
    /// </summary>
    private static bool IsNull(YamlNode n) => n is YamlScalarNode s && s.Style == YamlDotNet.Core.ScalarStyle.Plain && (s.Value is null or "~" or "null" or "");

    /// <summary>
    /// Returns null only after an error has been recorded. The order of branches matters: enums,
    /// vectors, colours and components could also satisfy the general class-or-struct test near the
    /// end, so they must be dealt with before it.
    /// </summary>
    public ValueNode? Convert(YamlNode node, Type type, string where)
    {
        int line = (int)node.Start.Line, col = (int)node.Start.Column;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            // For int?, null gives a constant null, while any other value goes on as int. A plain
            // int field given null ends in the "expected a whole number" error.
            if (IsNull(node)) return new ConstantValue { Line = line, Column = col, Value = null };
            type = underlying;
        }

        if (type == typeof(string))
        {
            if (node is not YamlScalarNode s) { Error(node, where, "expected text"); return null; }
            // An unquoted number is accepted as text, so 12 becomes "12". A bare null gives null,
            // but a quoted empty string stays an empty string.
            return new ConstantValue { Line = line, Column = col, Value = IsNull(node) ? null : s.Value ?? "" };
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint))
        {
            // Parsed as long first, so that a number too big for the field can be told from text
            // that is no number. "1.5" and "1e3" are refused here.
            if (node is YamlScalarNode s && long.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                // ChangeType throws when the value does not fit: 300 for a byte, or -1 for a uint,
                // becomes an out-of-range error.
                try { return new ConstantValue { Line = line, Column = col, Value = System.Convert.ChangeType(v, type, CultureInfo.InvariantCulture) }; }
                catch (OverflowException) { Error(node, where, $"{v} is out of range for {type.Name}"); return null; }
            }
            Error(node, where, $"expected a whole number, found {Describe(node)}");
            return null;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (TryNumber(node, out var d))
                return new ConstantValue { Line = line, Column = col, Value = type == typeof(float) ? (object)(float)d : d };
            Error(node, where, $"expected a number, found {Describe(node)}");
            return null;
        }
        if (type == typeof(bool))
        {
            // TryParse ignores case, so True works, but yes, on and 1 are errors.
            if (node is YamlScalarNode s && bool.TryParse(s.Value, out var b)) return new ConstantValue { Line = line, Column = col, Value = b };
            Error(node, where, $"expected true or false, found {Describe(node)}");
            return null;
        }
        if (type.IsEnum)
        {
            if (node is YamlScalarNode s && s.Value is not null)
            {
                // The exact name is checked first because Enum.Parse alone would also take
                // comma-separated lists and undefined numbers.
                if (Enum.GetNames(type).Contains(s.Value)) return new ConstantValue { Line = line, Column = col, Value = Enum.Parse(type, s.Value) };
                if (int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var iv) && Enum.IsDefined(type, iv))
                    return new ConstantValue { Line = line, Column = col, Value = Enum.ToObject(type, iv) };
            }
            Error(node, where, $"expected one of {string.Join(", ", Enum.GetNames(type))}, found {Describe(node)}");
            return null;
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            var nums = Numbers(node, n, where);
            if (nums is null) return null;
            object v = n switch { 2 => new Vector2(nums[0], nums[1]), 3 => new Vector3(nums[0], nums[1], nums[2]), _ => new Vector4(nums[0], nums[1], nums[2], nums[3]) };
            return new ConstantValue { Line = line, Column = col, Value = v };
        }
        if (type == typeof(Quaternion))
        {
            // Four numbers are x, y, z, w and are scaled to unit length, so [0, 0, 0, 2] becomes
            // (0, 0, 0, 1). Any other shape is treated as Euler angles, and a wrong length gets
            // that form's message.
            if (node is YamlSequenceNode seq && seq.Children.Count == 4)
            {
                var q = Numbers(node, 4, where);
                return q is null ? null : new ConstantValue { Line = line, Column = col, Value = Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3])) };
            }
            var e = Numbers(node, 3, where, "[pitch, yaw, roll] in degrees");
            return e is null ? null : new ConstantValue { Line = line, Column = col, Value = MathX.Euler(e[0], e[1], e[2]) };
        }
        if (type == typeof(Color))
        {
            // A hex colour starting with # must be quoted in the YAML, since a bare # after a
            // space begins a comment.
            if (node is YamlScalarNode s && s.Value is not null && Color.TryParseHex(s.Value, out var c))
                return new ConstantValue { Line = line, Column = col, Value = c };
            if (node is YamlSequenceNode seq && seq.Children.Count is 3 or 4)
            {
                var nums = Numbers(node, seq.Children.Count, where);
                // With three numbers alpha is 1, fully opaque.
                return nums is null ? null : new ConstantValue { Line = line, Column = col, Value = new Color(nums[0], nums[1], nums[2], nums.Length > 3 ? nums[3] : 1f) };
            }
            Error(node, where, $"expected a colour \"#RRGGBB\" or [r, g, b, a], found {Describe(node)}");
            return null;
        }
        if (type == typeof(Template))
        {
            // Null means no template; a quoted empty string is an error.
            if (IsNull(node)) return new ConstantValue { Line = line, Column = col, Value = null };
            if (node is not YamlScalarNode s || string.IsNullOrEmpty(s.Value)) { Error(node, where, "expected a template path \"Folder/Name\""); return null; }
            var tv = new TemplateValue { Line = line, Column = col, Path = s.Value };
            Templates.Add((tv, where));
            return tv;
        }
        if (type == typeof(AudioClip))
        {
            if (IsNull(node)) return new ConstantValue { Line = line, Column = col, Value = null };
            if (node is not YamlScalarNode s || string.IsNullOrEmpty(s.Value)) { Error(node, where, "expected a sound name (a file in content/sounds or a built-in clip)"); return null; }
            var sv = new SoundValue { Line = line, Column = col, Name = s.Value };
            Sounds.Add((sv, where));
            return sv;
        }
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            if (IsNull(node)) return new ConstantValue { Line = line, Column = col, Value = null };
            if (node is not YamlScalarNode s || string.IsNullOrEmpty(s.Value)) { Error(node, where, "expected an object path (\".\", \"./Child\", \"Root/Child\" or \"scene:Root/Child\")"); return null; }
            // "scene:Root/Child" yields the path "Root/Child" and goes to SceneReferences; a path
            // without the prefix goes to References.
            if (s.Value.StartsWith(SceneReferenceValue.Prefix, StringComparison.Ordinal))
            {
                var path = s.Value[SceneReferenceValue.Prefix.Length..];
                // Paths starting with a dot are relative to an object, which has no meaning when
                // counting from a scene root.
                if (path.Length == 0 || path.StartsWith('.')) { Error(node, where, "a scene reference names a path from a scene root: \"scene:Root/Child\""); return null; }
                var sv = new SceneReferenceValue { Line = line, Column = col, Path = path, TargetType = type };
                SceneReferences.Add((sv, where));
                return sv;
            }
            var rv = new ReferenceValue { Line = line, Column = col, Path = s.Value, TargetType = type };
            References.Add((rv, where));
            return rv;
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (node is not YamlSequenceNode seq) { Error(node, where, $"expected a list, found {Describe(node)}"); return null; }
            var items = new List<ValueNode>();
            for (int i = 0; i < seq.Children.Count; i++)
            {
                var item = Convert(seq.Children[i], element, $"{where}[{i}]");
                // A bad item is dropped with its error and later items move up, while the location
                // keeps the authored index: [1, x, 3] for an int list leaves 1 and 3, with the
                // error at [1].
                if (item is not null) items.Add(item);
            }
            return new ListValue { Line = line, Column = col, ListType = type, ElementType = element, Items = items };
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            if (node is not YamlMappingNode map) { Error(node, where, $"expected a mapping, found {Describe(node)}"); return null; }
            var items = new List<(string, ValueNode)>();
            foreach (var (k, v) in map.Children)
            {
                var key = (k as YamlScalarNode)?.Value ?? "";
                var item = Convert(v, type.GetGenericArguments()[1], $"{where}.{key}");
                if (item is not null) items.Add((key, item));
            }
            return new DictionaryValue { Line = line, Column = col, DictType = type, Items = items };
        }
        // Accepts classes with a public parameterless constructor and any struct that is not a
        // primitive. The second half is needed because GetConstructor finds nothing for a struct
        // that declares no such constructor. Interfaces, abstract classes and primitives not
        // handled above fall through to the final error.
        if ((type.IsClass || type.IsValueType) && !type.IsAbstract && !type.IsPrimitive && type.GetConstructor(Type.EmptyTypes) is not null || type.IsValueType && !type.IsPrimitive)
        {
            if (IsNull(node) && !type.IsValueType) return new ConstantValue { Line = line, Column = col, Value = null };
            if (node is not YamlMappingNode map) { Error(node, where, $"expected a mapping of {type.Name} fields, found {Describe(node)}"); return null; }
            // Recurses through BindMembers, so nested values queue their own checks before this
            // one is added.
            var ov = new ObjectValue { Line = line, Column = col, Type = type, Fields = BindMembers(map, type, where) };
            // Queued even if some fields failed to bind; to the check, such a field looks absent.
            if (typeof(IContentCheck).IsAssignableFrom(type)) Checks.Add((ov, where));
            return ov;
        }
        Error(node, where, $"fields of type {type.Name} cannot be authored");
        return null;
    }

    private static bool TryNumber(YamlNode node, out double d)
    {
        // Gives the out parameter a value for nodes that are not scalars, where TryParse is never
        // reached.
        d = 0;
        // The invariant culture keeps the decimal point a dot on every machine. TryParse also
        // accepts NaN and infinity, which the last test refuses.
        return node is YamlScalarNode s && double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d);
    }

    /// <summary>
    /// Needs exactly n numbers and stops at the first bad one, reporting at that element rather
    /// than at the list. The shape text only changes the wording of the wrong-length message.
    /// </summary>
    private float[]? Numbers(YamlNode node, int n, string where, string? shape = null)
    {
        if (node is YamlSequenceNode seq && seq.Children.Count == n)
        {
            var r = new float[n];
            for (int i = 0; i < n; i++)
            {
                if (!TryNumber(seq.Children[i], out var d)) { Error(seq.Children[i], where, $"expected a number, found {Describe(seq.Children[i])}"); return null; }
                r[i] = (float)d;
            }
            return r;
        }
        // Two numbers given for a Vector3 read "expected a list of 3 numbers, found a list of 2".
        Error(node, where, $"expected {shape ?? $"a list of {n} numbers"}, found {Describe(node)}");
        return null;
    }

    /// <summary>
    /// Words what was found for error messages: scalars show their text in quotes, lists only their
    /// length.
    /// </summary>
    public static string Describe(YamlNode n) => n switch
    {
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode q => $"a list of {q.Children.Count}",
        YamlMappingNode => "a mapping",
        _ => "something else",
    };
}
