namespace Holdout.Engine.Content;

/// <summary>One problem found in a content file, with the place it was found.</summary>
public sealed record ContentError(string File, int Line, int Column, string Where, string Reason)
{
    public override string ToString() =>
        string.IsNullOrEmpty(Where) ? $"{File}({Line},{Column}): {Reason}" : $"{File}({Line},{Column}): {Where}: {Reason}";
}

/// <summary>Content that cannot be used; carries every error found.</summary>
public sealed class ContentException(IReadOnlyList<ContentError> errors)
    : Exception(string.Join(Environment.NewLine, errors.Select(e => e.ToString())))
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;
}

/// <summary>Marks a non-public field that content may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute { }

/// <summary>Marks a public field or property that content must not set (runtime state).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotAuthoredAttribute : Attribute { }

/// <summary>Marks a class as the shape of a data table kind found under content/data ("kind: name").</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ContentTableAttribute(string kind) : Attribute
{
    public string Kind { get; } = kind;
}
