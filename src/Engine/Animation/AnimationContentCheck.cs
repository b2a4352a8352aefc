/*
 * Collects all findings in one list, which starts with the library's own check of the animation
 * files and grows as Run walks the scene and template files. CheckObject goes down each object
 * tree, resolves the controller named by an Animator and compares its clips' events with the
 * component types from EffectiveComponents.
 */
using Holdout.Engine.Content;

namespace Holdout.Engine.Animation;

/// <summary>
/// Checks every animation file, and every animated object of the scenes and templates: its controller
/// must exist and each event of its clips must name an operation some component of the object has.
/// </summary>
internal static class AnimationContentCheck
{
    public static List<ContentError> Run(ContentDatabase content)
    {
        var lib = AnimationLibrary.For(content);
        var errors = lib.CheckAll();
        string scenes = Path.Combine(content.Root, "scenes");
        // A missing folder counts as no content. Files are sorted so that errors come in a steady
        // order, and a scene that does not load is passed over here.
        if (Directory.Exists(scenes))
            foreach (var f in Directory.GetFiles(scenes, "*.yaml").Order())
                if (content.TryGetScene(Path.GetFileNameWithoutExtension(f)).Scene is { } s)
                    foreach (var r in s.Roots) CheckObject(content, lib, r, s.File, r.Name, errors);
        // Templates lie one folder deep and are named by folder and file:
        // templates/props/door.yaml is "props/door".
        string templates = Path.Combine(content.Root, "templates");
        if (Directory.Exists(templates))
            foreach (var dir in Directory.GetDirectories(templates).Order())
                foreach (var f in Directory.GetFiles(dir, "*.yaml").Order())
                    if (content.TryGetTemplate($"{Path.GetFileName(dir)}/{Path.GetFileNameWithoutExtension(f)}").Template is { } t)
                        CheckObject(content, lib, t.Root, t.File, t.Root.Name, errors);
        return errors;
    }

    private static void CheckObject(ContentDatabase content, AnimationLibrary lib, ObjectDef def, string file, string where, List<ContentError> errors)
    {
        foreach (var c in def.Components)
        {
            if (c.Type != typeof(Animator)) continue;
            foreach (var (m, v) in c.Fields)
            {
                // Only a non-empty constant text is checked; an empty name means that the Animator
                // has no controller.
                if (m.Name != nameof(Animator.controller) || v is not ConstantValue { Value: string name } || name.Length == 0) continue;
                var (ctrl, _) = lib.TryController(name);
                if (ctrl is null)
                {
                    Add(errors, new ContentError(file, v.Line, v.Column, $"{where}/Animator.controller", $"controller \"{name}\" does not exist or is broken"));
                    continue;
                }
                // An object based on a template lists only its own components, so the template's
                // must be added or events they handle would be reported.
                var types = EffectiveComponents(content, def).ToList();
                // One component with a matching operation and argument kind is enough. The error
                // points at the event in the clip's file, and its message names the object that
                // lacks the operation.
                foreach (var clip in ctrl.Clips)
                    foreach (var e in clip.Events)
                        if (!types.Any(t => EventOperations.Find(t, e.Operation, e.ArgKind) is not null))
                            Add(errors, new ContentError(clip.File, e.Line, e.Column, $"events.{e.Operation}",
                                $"no component of {where} ({file} line {def.Line}) has an operation {e.Operation}({EventOperations.ArgName(e.ArgKind)})"));
            }
        }
        // Visits only the children written in this definition; a template's own children are
        // checked when Run reaches its file.
        foreach (var child in def.Children) CheckObject(content, lib, child, file, $"{where}/{child.Name}", errors);
    }

    /// <summary>
    /// Skips an error equal to one already listed, including those from the library's check.
    /// </summary>
    private static void Add(List<ContentError> errors, ContentError e)
    {
        if (!errors.Contains(e)) errors.Add(e);
    }

    /// <summary>
    /// Follows the chain of templates down to its base and yields the base's types first. A type
    /// may appear twice, which does not matter to a caller asking whether any matches. A template
    /// that does not load adds nothing.
    /// </summary>
    private static IEnumerable<Type> EffectiveComponents(ContentDatabase content, ObjectDef d)
    {
        if (d.TemplatePath is not null && content.TryGetTemplate(d.TemplatePath).Template is { } t)
            foreach (var c in EffectiveComponents(content, t.Root)) yield return c;
        foreach (var c in d.Components) yield return c.Type;
    }
}
