using Holdout.Engine;

namespace Holdout.Game;

/// <summary>The words of a note: written into its text panel when the note is created, so one note template serves every note.</summary>
public sealed class NoteText : Component
{
    public string text = "";

    protected override void OnCreated()
    {
        var panel = GetComponent<InteractiveObject>()?.kindOfObject.texToShow;
        if (panel?.GetComponentInChildren<Text>(includeInactive: true) is { } t && text.Length > 0) t.text = text;
    }
}
