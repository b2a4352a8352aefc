/*
 * Turns each hook a component receives into a "label.hook" line in a list held per world, so tests
 * can assert which hooks ran and in which world.
 */
using Holdout.Engine;

namespace Holdout.Engine.Tests.Core;

/// <summary>Records every hook it receives into a shared journal.</summary>
public sealed class Probe : Component
{
    public static readonly WorldSlot<List<string>> journalSlot = new();
    /// <summary>
    /// The list is made on the first note, so a world in which no probe has noted anything has none
    /// yet.
    /// </summary>
    public static List<string> Journal => journalSlot.Value ??= new List<string>();

    public string label = "p";
    public Action<Probe>? onFrame;

    private void Note(string what) => Journal.Add($"{label}.{what}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnStarted() => Note("started");
    protected override void OnFrame()
    {
        Note("frame");
        // Runs after the note, so "frame" is already in the journal when the callback acts.
        onFrame?.Invoke(this);
    }
    protected override void OnLateFrame() => Note("late");
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");

    public void Ping() => Note("ping");
    public void Pong() => Note("pong");
}
