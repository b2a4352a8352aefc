/*
 * Turns YAML files into scene definitions, templates and table objects, collecting errors with
 * file and line instead of stopping at the first. ContentDatabase finds and parses a file, then
 * ObjectParser and Binder build the definitions and gather references, which are checked once the
 * whole object tree is known. Scenes and templates are cached with their errors, and a result with
 * errors carries no definition. Parsing a scene or template loads the templates it uses through
 * the same database, so the lock is entered repeatedly by one thread. CheckAll runs everything and
 * gathers the errors into one list.
 */
using System.Numerics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Holdout.Engine.Content;

/// <summary>
/// The authored content of the game: scenes (content/scenes/Name.yaml), templates
/// (content/templates/Folder/Name.yaml), data tables (content/data/*.yaml) and the build list
/// (content/build.yaml). Everything is checked when first read and shared read-only by all worlds.
/// </summary>
public sealed class ContentDatabase
{
    private static ContentDatabase? shared;
    private static readonly object sharedGate = new();

    /// <summary>The content next to the program (or the repository's content folder during development).</summary>
    public static ContentDatabase Shared
    {
        // Created on first use under the lock, so threads that arrive together get the same
        // instance. A database set beforehand means the content folder is not searched for.
        get { lock (sharedGate) return shared ??= new ContentDatabase(ContentPaths.Locate()); }
        set { lock (sharedGate) shared = value; }
    }

    /// <summary>
    /// Guards the caches below. It must stay re-entrant: TryGetScene holds it while parsing, and
    /// the parser calls TryGetTemplate, which takes it again on the same thread.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Failures are kept as well as successes, so a file corrected on disk is seen only by a new
    /// ContentDatabase.
    /// </summary>
    private readonly Dictionary<string, (SceneDef? Scene, List<ContentError> Errors)> scenes = new();
    private readonly Dictionary<string, (Template? Template, List<ContentError> Errors)> templates = new();
    /// <summary>
    /// Keyed by path alone, so callers must ask for a given path with the same type each time.
    /// </summary>
    private readonly Dictionary<string, object> tables = new();
    /// <summary>
    /// Paths of the templates now being parsed, outermost to innermost; meeting one of them again
    /// means a cycle.
    /// </summary>
    private readonly HashSet<string> loadingTemplates = new();
    private List<string>? buildList;
    private List<ContentError>? buildErrors;

    public ContentDatabase(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>
    /// Gives error messages the same form on each platform: a file under Root in data, x.yaml,
    /// becomes "data/x.yaml".
    /// </summary>
    private string Rel(string full) => Path.GetRelativePath(Root, full).Replace('\\', '/');

    // ---- build list ----

    private List<string> BuildList()
    {
        lock (gate)
        {
            if (buildList is not null) return buildList;
            // Both lists are stored before the file is read, so a missing or invalid build list is
            // remembered as empty and not read again. Its errors come out only through CheckAll.
            buildList = new List<string>();
            buildErrors = new List<ContentError>();
            string file = Path.Combine(Root, "build.yaml");
            string rel = "build.yaml";
            if (!File.Exists(file))
            {
                buildErrors.Add(new ContentError(rel, 1, 1, "", "the build list is missing"));
                return buildList;
            }
            var doc = Parse(file, rel, buildErrors);
            // YAML nodes compare by content, so a newly made scalar finds the key.
            if (doc is YamlMappingNode map && map.Children.TryGetValue(new YamlScalarNode("scenes"), out var s) && s is YamlSequenceNode seq)
            {
                // A bad entry is reported and left out, which moves later scenes up: with a
                // mapping between scenes A and B, B gets index 1, not 2.
                foreach (var n in seq.Children)
                    if (n is YamlScalarNode sc && !string.IsNullOrEmpty(sc.Value)) buildList.Add(sc.Value);
                    else buildErrors.Add(new ContentError(rel, (int)n.Start.Line, (int)n.Start.Column, "scenes", "expected a scene name"));
            }
            else if (doc is not null)
            {
                // Reached only when the file parsed; for a null document Parse has already added
                // the error.
                buildErrors.Add(new ContentError(rel, 1, 1, "", "expected 'scenes:' with a list of scene names"));
            }
            return buildList;
        }
    }

    public IReadOnlyList<string> BuildScenes => BuildList();
    /// <summary>
    /// Gives -1 for a scene not in the list, and the first position if it is listed twice.
    /// </summary>
    public int BuildIndexOf(string name) => BuildList().IndexOf(name);
    public string? SceneNameAt(int index) => index >= 0 && index < BuildList().Count ? BuildList()[index] : null;

    // ---- scenes ----

    public (SceneDef? Scene, IReadOnlyList<ContentError> Errors) TryGetScene(string name)
    {
        lock (gate)
        {
            if (scenes.TryGetValue(name, out var cached)) return cached;
            var errors = new List<ContentError>();
            SceneDef? def = null;
            // Tested before the name becomes part of a path, so a rejected name never reaches the
            // file system.
            if (!IsSafeName(name))
            {
                errors.Add(new ContentError("scenes", 0, 0, "", $"'{name}' is not a scene name"));
            }
            else
            {
                string file = Path.Combine(Root, "scenes", name + ".yaml");
                string rel = Rel(file);
                if (!File.Exists(file)) errors.Add(new ContentError(rel, 0, 0, "", $"scene \"{name}\" does not exist"));
                else def = ParseScene(name, file, rel, errors);
            }
            // One error is enough to withhold the scene, even if ParseScene returned a definition.
            // Callers can therefore take a non-null scene as free of reported errors.
            var result = (errors.Count == 0 ? def : null, errors);
            scenes[name] = result;
            return result;
        }
    }

    /// <summary>
    /// Accepts 1 to 127 characters. "Level 1" and "a/b" pass; "../a", "/a" and names with a
    /// backslash or colon do not.
    /// </summary>
    private static bool IsSafeName(string name) =>
        name.Length > 0 && name.Length < 128 && !name.Contains("..") && !name.StartsWith('/') &&
        name.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or ' ' or '/' or '.');

    private SceneDef? ParseScene(string name, string file, string rel, List<ContentError> errors)
    {
        var doc = Parse(file, rel, errors);
        if (doc is null) return null;
        // One binder and one parser serve the whole file, because references from all its objects
        // are gathered in them and checked together below.
        var binder = new Binder(rel, errors);
        var parser = new ObjectParser(this, binder, rel, errors);
        var roots = new List<ObjectDef>();
        if (doc is not YamlMappingNode map) { binder.Error(doc, "", "a scene is a mapping with 'objects:'"); return null; }
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            if (key == "objects")
            {
                if (v is not YamlSequenceNode seq) { binder.Error(v, "objects", "expected a list of objects"); continue; }
                foreach (var o in seq.Children)
                {
                    var def = parser.ParseObject(o, "");
                    if (def is not null) roots.Add(def);
                }
            }
            else binder.Error(k, "", $"unknown key '{key}' (a scene has 'objects')");
        }
        // Runs after the last root is parsed, since an object may refer to one written further
        // down.
        parser.CheckReferences(roots, scopeName: null);
        // A scene can answer its own scene references at once. A template cannot, so it stores
        // them for CheckSceneReferences.
        foreach (var (r, where) in binder.SceneReferences)
            if (!parser.HasObject(r.Path, r.TargetType, roots))
                errors.Add(new ContentError(rel, r.Line, r.Column, where, $"no object at '{r.Path}' in this scene"));
        return new SceneDef(name, rel, roots, this);
    }

    // ---- templates ----

    /// <summary>The template at "Folder/Name"; throws <see cref="ContentException"/> when it is missing or broken.</summary>
    public Template GetTemplate(string path)
    {
        var (t, errors) = TryGetTemplate(path);
        if (t is null) throw new ContentException(errors);
        return t;
    }

    public (Template? Template, IReadOnlyList<ContentError> Errors) TryGetTemplate(string path)
    {
        lock (gate)
        {
            if (templates.TryGetValue(path, out var cached)) return cached;
            var errors = new List<ContentError>();
            Template? template = null;
            string file = Path.Combine(Root, "templates", path + ".yaml");
            string rel = Rel(file);
            // Exactly one slash is required: "Enemies/Grunt" passes, while "Grunt" and "A/B/C" are
            // refused.
            if (!IsSafeName(path) || path.Count(c => c == '/') != 1)
                errors.Add(new ContentError("templates", 0, 0, "", $"'{path}' is not a template path (Folder/Name)"));
            else if (!File.Exists(file))
                errors.Add(new ContentError(rel, 0, 0, "", $"template \"{path}\" does not exist"));
            else if (!loadingTemplates.Add(path))
                errors.Add(new ContentError(rel, 0, 0, "", $"template \"{path}\" contains itself"));
            else
            {
                try
                {
                    var doc = Parse(file, rel, errors);
                    if (doc is not null)
                    {
                        var binder = new Binder(rel, errors);
                        var parser = new ObjectParser(this, binder, rel, errors);
                        // The file name serves as the root's name when the YAML gives none, so
                        // Enemies/Grunt.yaml yields "Grunt".
                        var root = parser.ParseObject(doc, "", defaultName: Path.GetFileNameWithoutExtension(file));
                        if (root is not null)
                        {
                            parser.CheckReferences(new List<ObjectDef> { root }, scopeName: root.Name);
                            if (errors.Count == 0)
                                template = new Template(path, rel, root, this) { SceneReferences = binder.SceneReferences.ToList() };
                        }
                    }
                }
                finally { loadingTemplates.Remove(path); }
            }
            var result = (template, errors);
            templates[path] = result;
            return result;
        }
    }

    // ---- tables ----

    /// <summary>Reads a data file (relative to the content root) into a <typeparamref name="T"/>; throws <see cref="ContentException"/> on errors.</summary>
    public T LoadTable<T>(string relativePath) where T : class, new() => (T)LoadTable(typeof(T), relativePath);

    public object LoadTable(Type type, string relativePath)
    {
        lock (gate)
        {
            // Only successful reads are stored. Unlike a scene or template, a table that failed is
            // read again on the next call.
            if (tables.TryGetValue(relativePath, out var cached)) return cached;
            var errors = new List<ContentError>();
            var value = ReadTable(type, relativePath, errors);
            if (errors.Count > 0 || value is null) throw new ContentException(errors);
            tables[relativePath] = value;
            return value;
        }
    }

    /// <summary>
    /// Reads without caching, so CheckAll can validate a table without leaving it in the cache.
    /// Returns null exactly when it has added an error, or when the caller's list already held one.
    /// </summary>
    private object? ReadTable(Type type, string relativePath, List<ContentError> errors)
    {
        string file = Path.Combine(Root, relativePath);
        if (!File.Exists(file)) { errors.Add(new ContentError(relativePath, 0, 0, "", "file does not exist")); return null; }
        var doc = Parse(file, relativePath, errors);
        if (doc is not YamlMappingNode map) { if (doc is not null) errors.Add(new ContentError(relativePath, 1, 1, "", "expected a mapping")); return null; }
        var binder = new Binder(relativePath, errors);
        var fields = binder.BindMembers(map, type, type.Name, new HashSet<string> { "kind" });
        foreach (var (r, where) in binder.References)
            binder.Error(new YamlScalarNode(r.Path) { }, where, "data tables cannot refer to scene objects");
        // Template fields are looked up now, so a broken one is reported with the table's own line
        // rather than when the value is made.
        foreach (var (t, where) in binder.Templates)
            if (TryGetTemplate(t.Path).Template is null)
                errors.Add(new ContentError(relativePath, t.Line, t.Column, where, $"template \"{t.Path}\" does not exist or is broken"));
        // No instance is created unless all fields bound cleanly, so a half-filled table is never
        // returned.
        if (errors.Count > 0) return null;
        var value = Activator.CreateInstance(type)!;
        // There is no owner or root to supply, because references to scene objects were turned
        // into errors above.
        var ctx = new ResolveContext { Content = this, Owner = null!, Roots = Array.Empty<SceneObject>() };
        foreach (var (m, v) in fields) Binder.SetMember(value, m, v.Make(ctx));
        return value;
    }

    // ---- checking everything ----

    /// <summary>Reads every scene, template and data table and returns every error found.</summary>
    public List<ContentError> CheckAll()
    {
        var all = new List<ContentError>();
        // Called for its side effect: it fills buildErrors, which the next line relies on being
        // non-null.
        BuildList();
        all.AddRange(buildErrors!);
        foreach (var name in BuildList())
            if (!File.Exists(Path.Combine(Root, "scenes", name + ".yaml")))
                all.Add(new ContentError("build.yaml", 1, 1, "scenes", $"scene \"{name}\" is in the build list but has no file"));
        string scenesDir = Path.Combine(Root, "scenes");
        if (Directory.Exists(scenesDir))
            foreach (var f in Directory.GetFiles(scenesDir, "*.yaml").Order())
                all.AddRange(TryGetScene(Path.GetFileNameWithoutExtension(f)).Errors);
        string templatesDir = Path.Combine(Root, "templates");
        if (Directory.Exists(templatesDir))
            foreach (var dir in Directory.GetDirectories(templatesDir).Order())
                foreach (var f in Directory.GetFiles(dir, "*.yaml").Order())
                {
                    var (_, errs) = TryGetTemplate($"{Path.GetFileName(dir)}/{Path.GetFileNameWithoutExtension(f)}");
                    // A template error equal to one already listed is not added again.
                    foreach (var e in errs) if (!all.Contains(e)) all.Add(e);
                }
        string dataDir = Path.Combine(Root, "data");
        if (Directory.Exists(dataDir))
            foreach (var f in Directory.GetFiles(dataDir, "*.yaml", SearchOption.AllDirectories).Order())
            {
                string rel = Rel(f);
                var errs = new List<ContentError>();
                // Parsed here only to learn the kind, which selects the class; ReadTable then
                // parses the file again for its values.
                var doc = Parse(f, rel, errs);
                if (doc is YamlMappingNode map && map.Children.TryGetValue(new YamlScalarNode("kind"), out var k) && k is YamlScalarNode ks && ks.Value is not null)
                {
                    var type = ComponentTypes.FindTable(ks.Value);
                    if (type is null) errs.Add(new ContentError(rel, (int)k.Start.Line, (int)k.Start.Column, "kind", $"unknown table kind '{ks.Value}'"));
                    else ReadTable(type, rel, errs);
                }
                else if (doc is not null) errs.Add(new ContentError(rel, 1, 1, "", "a data table starts with 'kind: <table kind>'"));
                all.AddRange(errs);
            }
        all.AddRange(Animation.AnimationContentCheck.Run(this));
        // Comes after the loops above because it examines only templates that are already in the
        // cache.
        all.AddRange(CheckSceneReferences());
        return all;
    }

    // A template's "scene:" reference must name an object, with the component it wants, in at least one scene.
    private List<ContentError> CheckSceneReferences()
    {
        var errors = new List<ContentError>();
        var scenes = new List<SceneDef>();
        string scenesDir = Path.Combine(Root, "scenes");
        // Scenes with errors have no definition and are left out, so a reference that only such a
        // scene could satisfy is reported too.
        if (Directory.Exists(scenesDir))
            foreach (var f in Directory.GetFiles(scenesDir, "*.yaml").Order())
                if (TryGetScene(Path.GetFileNameWithoutExtension(f)).Scene is { } sd) scenes.Add(sd);
        List<(string, Template)> loaded;
        // Copied into a list because the checks below can load more templates, and adding to the
        // dictionary while enumerating it would throw.
        lock (gate) loaded = templates.Where(p => p.Value.Template is not null).Select(p => (p.Key, p.Value.Template!)).ToList();
        foreach (var (_, t) in loaded)
            foreach (var (r, where) in t.SceneReferences)
            {
                // Used only for HasObject, which needs the content database to look inside
                // templates and none of the parser's gathered lists.
                var checker = new ObjectParser(this, new Binder(t.File, errors), t.File, errors);
                if (!scenes.Any(sd => checker.HasObject(r.Path, r.TargetType, sd.Roots)))
                    errors.Add(new ContentError(t.File, r.Line, r.Column, where,
                        $"no scene has an object at '{r.Path}'{(typeof(Component).IsAssignableFrom(r.TargetType) ? $" carrying {r.TargetType.Name}" : "")}"));
            }
        return errors;
    }

    /// <summary>
    /// Returns null only after adding an error, which callers rely on to avoid reporting the same
    /// file twice. Only the first YAML document is used.
    /// </summary>
    internal static YamlNode? Parse(string file, string rel, List<ContentError> errors)
    {
        try
        {
            using var reader = new StreamReader(file);
            var stream = new YamlStream();
            stream.Load(reader);
            // A file with nothing but comments also has no documents and ends here.
            if (stream.Documents.Count == 0) { errors.Add(new ContentError(rel, 1, 1, "", "the file is empty")); return null; }
            return stream.Documents[0].RootNode;
        }
        catch (YamlException e)
        {
            errors.Add(new ContentError(rel, (int)e.Start.Line, (int)e.Start.Column, "", "invalid YAML: " + e.Message));
            return null;
        }
        catch (IOException e)
        {
            errors.Add(new ContentError(rel, 0, 0, "", "cannot be read: " + e.Message));
            return null;
        }
    }
}

/// <summary>Finds the content folder.</summary>
public static class ContentPaths
{
    public static string Locate()
    {
        var env = Environment.GetEnvironmentVariable("HOLDOUT_CONTENT");
        // The environment variable wins if its folder exists, even without a build.yaml, whereas
        // the other candidates must contain one.
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        var next = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(next, "build.yaml"))) return next;
        // Climbs from the program's folder to the drive root: for /repo/app/bin it tries
        // /repo/app/bin/content, /repo/app/content and /repo/content, in that order.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.yaml"))) return c;
        }
        // Nothing was found, so the default is returned even though it may not exist; the database
        // then reports the build list as missing.
        return next;
    }
}

/// <summary>Parses object definitions (shared by scenes and templates) and checks their references.</summary>
internal sealed class ObjectParser(ContentDatabase content, Binder binder, string file, List<ContentError> errors)
{
    /// <summary>
    /// Must match the cases in ParseObject. A key only here would be silently ignored, and one only
    /// in the switch would be rejected as unknown.
    /// </summary>
    private static readonly HashSet<string> objectKeys = new() { "name", "tag", "active", "layer", "position", "rotation", "scale", "template", "components", "children" };
    /// <summary>
    /// The owner is stored with each reference because paths such as "./Lamp" start from it.
    /// </summary>
    private readonly List<(ReferenceValue Ref, string Where, ObjectDef Owner, ObjectDef? ScopeRoot)> refs = new();
    private readonly List<(ObjectValue Value, string Where, ObjectDef Owner)> checks = new();
    private readonly Stack<ObjectDef> scope = new();

    /// <summary>
    /// Returns null only for a node that is not a mapping. Other mistakes are recorded and a
    /// definition still comes back, so one pass can find errors further down the tree.
    /// </summary>
    public ObjectDef? ParseObject(YamlNode node, string parentPath, string? defaultName = null)
    {
        if (node is not YamlMappingNode map) { binder.Error(node, parentPath, "expected an object (a mapping with 'name:')"); return null; }
        string? name = null, tag = null, template = null;
        bool active = true;
        int? layer = null;
        Vector3? pos = null, scale = null;
        Quaternion? rot = null;
        YamlSequenceNode? comps = null, children = null;
        string where = parentPath;
        // Keys are handled in file order, so an error in a key written above 'name' shows "?" for
        // the object, as in "Room/?.active".
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value ?? "";
            if (!objectKeys.Contains(key)) { binder.Error(k, Where(parentPath, name), $"unknown key '{key}' (an object has {string.Join(", ", objectKeys)})"); continue; }
            switch (key)
            {
                case "name": name = Scalar(v, "name"); break;
                case "tag": tag = Scalar(v, "tag"); break;
                case "template": template = Scalar(v, "template"); break;
                // A value that cannot be converted leaves the object active.
                case "active": active = (bool?)(binder.Convert(v, typeof(bool), Where(parentPath, name) + ".active") as ConstantValue)?.Value ?? true; break;
                // Null keeps an absent layer distinct from a written 0; position, rotation and
                // scale work the same way.
                case "layer": layer = (int?)(binder.Convert(v, typeof(int), Where(parentPath, name) + ".layer") as ConstantValue)?.Value; break;
                case "position": pos = (Vector3?)(binder.Convert(v, typeof(Vector3), Where(parentPath, name) + ".position") as ConstantValue)?.Value; break;
                case "scale": scale = (Vector3?)(binder.Convert(v, typeof(Vector3), Where(parentPath, name) + ".scale") as ConstantValue)?.Value; break;
                case "rotation": rot = (Quaternion?)(binder.Convert(v, typeof(Quaternion), Where(parentPath, name) + ".rotation") as ConstantValue)?.Value; break;
                case "components": comps = v as YamlSequenceNode; if (comps is null) binder.Error(v, Where(parentPath, name), "'components' is a list"); break;
                case "children": children = v as YamlSequenceNode; if (children is null) binder.Error(v, Where(parentPath, name), "'children' is a list"); break;
            }
        }
        // The written name comes first, then the file's default, then the last part of the
        // template path: "Enemies/Grunt" gives "Grunt".
        name ??= defaultName;
        if (name is null && template is not null) name = template[(template.LastIndexOf('/') + 1)..];
        // The placeholder lets parsing go on, so that components and children of a nameless object
        // are checked too.
        if (string.IsNullOrEmpty(name)) { binder.Error(node, parentPath, "the object has no name"); name = "?"; }
        where = Where(parentPath, name);
        // Loads the template right away, which is how nested templates are followed and cycles
        // noticed. The template's own errors stay with its cache entry; this file gets one error
        // at the place of use.
        if (template is not null && content.TryGetTemplate(template).Template is null)
            binder.Error(map, where, $"template \"{template}\" does not exist or is broken");

        var def = new ObjectDef
        {
            Name = name, Tag = tag, Active = active, Layer = layer, Position = pos, Rotation = rot, Scale = scale,
            TemplatePath = template, Line = (int)node.Start.Line, Column = (int)node.Start.Column,
        };
        bool isScopeRoot = scope.Count == 0;
        if (isScopeRoot) scope.Push(def);
        // Components and children wait until all keys are read, because their error labels need
        // the final name, wherever 'name' stands in the mapping.
        if (comps is not null)
            foreach (var c in comps.Children) ParseComponent(c, def, where);
        if (children is not null)
            foreach (var c in children.Children)
            {
                var child = ParseObject(c, where);
                if (child is not null) def.Children.Add(child);
            }
        return def;
    }

    /// <summary>
    /// Builds the label used in errors: parent "Room" and name "Door" give "Room/Door", and an
    /// empty parent gives just "Door".
    /// </summary>
    private static string Where(string parent, string? name) => string.IsNullOrEmpty(parent) ? name ?? "?" : $"{parent}/{name ?? "?"}";

    /// <summary>
    /// Null means absent or unusable; an empty value, a list or a mapping has been reported by
    /// then.
    /// </summary>
    private string? Scalar(YamlNode v, string key)
    {
        if (v is YamlScalarNode s && !string.IsNullOrEmpty(s.Value)) return s.Value;
        binder.Error(v, key, $"'{key}' must be text");
        return null;
    }

    private void ParseComponent(YamlNode node, ObjectDef owner, string where)
    {
        if (node is not YamlMappingNode map) { binder.Error(node, where, "a component is a mapping with 'type:'"); return; }
        if (!map.Children.TryGetValue(new YamlScalarNode("type"), out var typeNode) || typeNode is not YamlScalarNode ts || string.IsNullOrEmpty(ts.Value))
        {
            binder.Error(node, where, "the component has no 'type'");
            return;
        }
        var type = ComponentTypes.Find(ts.Value, out var problem);
        if (type is null) { binder.Error(typeNode, where, problem!); return; }
        // The binder's lists cover the whole file, so these counts mark where this component's
        // entries begin. With 3 references before and 5 after, entries 3 and 4 belong to it.
        int before = binder.References.Count, checksBefore = binder.Checks.Count;
        var fields = binder.BindMembers(map, type, $"{where}/{type.Name}", new HashSet<string> { "type" });
        for (int i = checksBefore; i < binder.Checks.Count; i++) checks.Add((binder.Checks[i].Value, binder.Checks[i].Where, owner));
        // A component that checks itself is wrapped as an ObjectValue, so it takes the same route
        // as the plain values nested in its fields.
        if (typeof(IContentCheck).IsAssignableFrom(type))
            checks.Add((new ObjectValue { Line = (int)map.Start.Line, Column = (int)map.Start.Column, Type = type, Fields = fields }, $"{where}/{type.Name}", owner));
        for (int i = before; i < binder.References.Count; i++)
        {
            var (r, w) = binder.References[i];
            refs.Add((r, w, owner, scope.Count > 0 ? scope.Peek() : null));
        }
        // Added even when some fields had errors, so references that need this component are not
        // reported as well.
        owner.Components.Add(new ComponentDef { Type = type, Fields = fields });
    }

    /// <summary>Every reference must name an existing object that has the component the field wants.</summary>
    public void CheckReferences(List<ObjectDef> roots, string? scopeName)
    {
        foreach (var (snd, w) in binder.Sounds)
            if (!AudioClip.Exists(content.Root, snd.Name))
                errors.Add(new ContentError(file, snd.Line, snd.Column, w, $"no sound named \"{snd.Name}\" (content/sounds/{snd.Name}.wav or .ogg, or one of {string.Join(", ", AudioClip.BuiltInNames)})"));
        // A field naming the template now being parsed also gets null here, because its path is
        // still in loadingTemplates.
        foreach (var (t, w) in binder.Templates)
            if (content.TryGetTemplate(t.Path).Template is null)
                errors.Add(new ContentError(file, t.Line, t.Column, w, $"template \"{t.Path}\" does not exist or is broken"));
        foreach (var (r, w, owner, _) in refs)
        {
            var target = Resolve(r.Path, owner, roots, scopeName);
            if (target is null)
            {
                errors.Add(new ContentError(file, r.Line, r.Column, w, $"no object at '{r.Path}'"));
                continue;
            }
            // A target type that is not a component only needs the object to exist. Otherwise a
            // subclass will do, and so will a component that comes from the object's template.
            if (typeof(Component).IsAssignableFrom(r.TargetType) && !EffectiveComponents(target).Any(r.TargetType.IsAssignableFrom))
                errors.Add(new ContentError(file, r.Line, r.Column, w, $"'{r.Path}' has no {r.TargetType.Name}"));
        }
        // Checks run after parsing for the same reason as references: they may ask about objects
        // anywhere in the tree.
        foreach (var (v, w, owner) in checks)
        {
            // Paths in the check are resolved from the object that owns the value. An error on
            // field "target" of "Door/Button" is labelled "Door/Button.target", and an empty field
            // name leaves just "Door/Button". The type needs a parameterless constructor, since a
            // blank instance performs the check.
            var ctx = new ContentCheckContext(v,
                path => Resolve(path, owner, roots, scopeName) is { } t ? EffectiveComponents(t).ToList() : null,
                (line, col, field, reason) => errors.Add(new ContentError(file, line, col, field.Length == 0 ? w : $"{w}.{field}", reason)),
                path => content.TryGetTemplate(path).Template is not null);
            ((IContentCheck)Activator.CreateInstance(v.Type)!).Check(ctx);
        }
    }

    /// <summary>Whether a scene made of <paramref name="roots"/> has an object at <paramref name="path"/> that fits <paramref name="type"/>.</summary>
    public bool HasObject(string path, Type type, List<ObjectDef> roots)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        // Roots may share a name, so the search continues until one satisfies both the path and
        // the type.
        foreach (var r in roots)
        {
            if (r.Name != first) continue;
            var d = slash < 0 ? r : Descend(r, path[(slash + 1)..]);
            if (d is null) continue;
            if (!typeof(Component).IsAssignableFrom(type) || EffectiveComponents(d).Any(type.IsAssignableFrom)) return true;
        }
        return false;
    }

    private ObjectDef? Resolve(string path, ObjectDef owner, List<ObjectDef> roots, string? scopeName)
    {
        // "." is the owner itself and "./Lamp/Bulb" goes down from it; other paths begin with the
        // name of a root.
        if (path == ".") return owner;
        if (path.StartsWith("./", StringComparison.Ordinal)) return Descend(owner, path[2..]);
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            // A scene passes no scope name, so there only the root's own name can match.
            if (r.Name != first && scopeName != first) continue;
            if (slash < 0) return r;
            var d = Descend(r, path[(slash + 1)..]);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>
    /// At each step the first child with the name is taken, without going back. If two siblings are
    /// called "Arm" and only the second has a "Hand", "Arm/Hand" is not found.
    /// </summary>
    private ObjectDef? Descend(ObjectDef from, string rest)
    {
        var cur = from;
        foreach (var part in rest.Split('/'))
        {
            ObjectDef? next = null;
            foreach (var c in EffectiveChildren(cur))
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>
    /// Children from the template come first, so they win in Descend over an own child of the same
    /// name. The recursion covers templates whose root uses another template, and it ends because a
    /// template in a cycle loads as null.
    /// </summary>
    private IEnumerable<ObjectDef> EffectiveChildren(ObjectDef d)
    {
        if (d.TemplatePath is not null && content.TryGetTemplate(d.TemplatePath).Template is { } t)
            foreach (var c in EffectiveChildren(t.Root)) yield return c;
        foreach (var c in d.Children) yield return c;
    }

    /// <summary>
    /// Joins the template's components with the object's own in the same way; a broken template
    /// adds nothing.
    /// </summary>
    private IEnumerable<Type> EffectiveComponents(ObjectDef d)
    {
        if (d.TemplatePath is not null && content.TryGetTemplate(d.TemplatePath).Template is { } t)
            foreach (var c in EffectiveComponents(t.Root)) yield return c;
        foreach (var c in d.Components) yield return c.Type;
    }
}
