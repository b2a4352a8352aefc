namespace Holdout.Engine.Content;

/// <summary>
/// An authored plain value (a mapping bound to a class) or a component that checks itself once the object
/// tree of its scene or template is known, e.g. a button listener naming an object, a component and an
/// operation, or a manager's table. The loader creates an empty instance and calls <see cref="Check"/>;
/// errors name the file and line.
/// </summary>
public interface IContentCheck
{
    void Check(ContentCheckContext context);
}

public sealed class ContentCheckContext
{
    private readonly ObjectValue value;
    private readonly Func<string, IReadOnlyList<Type>?> resolve;
    private readonly Action<int, int, string, string> error;
    private readonly Func<string, bool> templateExists;
    private readonly string path;

    internal ContentCheckContext(ObjectValue value, Func<string, IReadOnlyList<Type>?> resolve, Action<int, int, string, string> error,
        Func<string, bool> templateExists, string path = "")
    {
        this.value = value;
        this.resolve = resolve;
        this.error = error;
        this.templateExists = templateExists;
        this.path = path;
    }

    private ValueNode? Field(string name) => value.Fields.FirstOrDefault(f => f.Member.Name == name).Value;

    public bool Has(string field) => Field(field) is not null;

    /// <summary>The authored constant of a field (text, number, bool), or null when absent.</summary>
    public object? Value(string field) => Field(field) is ConstantValue c ? c.Value : null;

    /// <summary>The component types on the object a reference field names; null when the field is absent (a missing object is already an error).</summary>
    public IReadOnlyList<Type>? ComponentsOf(string field) => Field(field) is ReferenceValue r ? resolve(r.Path) : null;

    /// <summary>Entries of a list field; 0 when the field is absent.</summary>
    public int Count(string field) => Field(field) is ListValue l ? l.Items.Count : 0;

    /// <summary>The mapping entries of a list field, each checked like a value of its own; errors on them name the entry.</summary>
    public IReadOnlyList<ContentCheckContext> Items(string field)
    {
        if (Field(field) is not ListValue l) return Array.Empty<ContentCheckContext>();
        var items = new List<ContentCheckContext>();
        for (int i = 0; i < l.Items.Count; i++)
            if (l.Items[i] is ObjectValue o) items.Add(new ContentCheckContext(o, resolve, error, templateExists, $"{path}{field}[{i}]."));
        return items;
    }

    /// <summary>Whether a template exists at "Folder/Name" and loads without errors.</summary>
    public bool TemplateExists(string templatePath) => templateExists(templatePath);

    /// <summary>Reports a problem at the field's line (or the mapping's when the field is absent).</summary>
    public void Error(string field, string reason)
    {
        var node = (ValueNode?)Field(field) ?? value;
        error(node.Line, node.Column, path.Length == 0 ? "" : path + field, reason);
    }

    /// <summary>Reports a problem at the field's line and names the field after the object and component.</summary>
    public void FieldError(string field, string reason)
    {
        var node = (ValueNode?)Field(field) ?? value;
        error(node.Line, node.Column, path + field, reason);
    }
}
