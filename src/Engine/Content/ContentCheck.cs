namespace Holdout.Engine.Content;

/// <summary>
/// An authored plain value (a mapping bound to a class) that checks itself once the object tree of its
/// scene or template is known, e.g. a button listener naming an object, a component and an operation.
/// The loader creates an empty instance and calls <see cref="Check"/>; errors name the file and line.
/// </summary>
public interface IContentCheck
{
    void Check(ContentCheckContext context);
}

public sealed class ContentCheckContext
{
    private readonly ObjectValue value;
    private readonly Func<string, IReadOnlyList<Type>?> resolve;
    private readonly Action<int, int, string> error;

    internal ContentCheckContext(ObjectValue value, Func<string, IReadOnlyList<Type>?> resolve, Action<int, int, string> error)
    {
        this.value = value;
        this.resolve = resolve;
        this.error = error;
    }

    private ValueNode? Field(string name) => value.Fields.FirstOrDefault(f => f.Member.Name == name).Value;

    public bool Has(string field) => Field(field) is not null;

    /// <summary>The authored constant of a field (text, number, bool), or null when absent.</summary>
    public object? Value(string field) => Field(field) is ConstantValue c ? c.Value : null;

    /// <summary>The component types on the object a reference field names; null when the field is absent (a missing object is already an error).</summary>
    public IReadOnlyList<Type>? ComponentsOf(string field) => Field(field) is ReferenceValue r ? resolve(r.Path) : null;

    /// <summary>Reports a problem at the field's line (or the mapping's when the field is absent).</summary>
    public void Error(string field, string reason)
    {
        var node = (ValueNode?)Field(field) ?? value;
        error(node.Line, node.Column, reason);
    }
}
