namespace Holdout.Engine.Animation;

/// <summary>Steps every live animator in the Animate stage of the frame.</summary>
public sealed class AnimationSystem : WorldSystem
{
    private readonly List<Animator> animators = new();
    private Animator[] snapshot = Array.Empty<Animator>();

    public int Count => animators.Count;

    internal void Add(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal void Remove(Animator a) => animators.Remove(a);

    public override void Animate(float deltaTime)
    {
        // Events may create or disable animators; step the ones live at the start of the stage.
        int n = animators.Count;
        if (snapshot.Length < n) snapshot = new Animator[Math.Max(n, snapshot.Length * 2)];
        animators.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var a = snapshot[i];
            snapshot[i] = null!;
            if (!a.isActiveAndEnabled) continue;
            try { a.Evaluate(deltaTime); }
            catch (Exception e) { World.Log.Error($"Animator of '{a.sceneObject.name}': {e}"); }
        }
    }
}
