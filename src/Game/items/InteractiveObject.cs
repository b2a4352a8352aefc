using Holdout.Engine;

namespace Holdout.Game;

/// <summary>A door, barn or note that reacts to the action control of a player standing in its trigger (tag "interest").</summary>
public sealed class InteractiveObject : Component
{
    public KindOfObject kindOfObject = new();
    /// <summary>Still offers its prompt on this member; cleared by this member's action.</summary>
    public bool isInteractive = true;
}
