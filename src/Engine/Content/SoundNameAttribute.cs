namespace Holdout.Engine.Content;

/// <summary>
/// Marks a text field that names a sound (content/sounds/NAME.wav or .ogg, or a built-in clip): content
/// that names one that does not exist is an error at its line, as for a field typed as a clip.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SoundNameAttribute : Attribute;
