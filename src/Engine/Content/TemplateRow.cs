using System.Numerics;

namespace Holdout.Engine.Content;

/// <summary>
/// Places copies of a template as children of its object, so a fence, a row of stalls or a grove is one
/// authored object instead of many: <see cref="count"/> copies along the segment <see cref="from"/> →
/// <see cref="to"/> (the segment is cut into equal parts and one copy stands in the middle of each, so
/// sections of that length tile it), plus one copy at each of <see cref="spots"/>. Copies are named after
/// the template with a running number. Put a <see cref="Rendering.ModelBatch"/> with <c>allParts</c> on the
/// same object to draw up to 32 flat copies in one call.
/// </summary>
public sealed class TemplateRow : Component
{
    public Template? template;
    /// <summary>Ends of the segment, in the object's local space.</summary>
    public Vector3 from;
    public Vector3 to;
    /// <summary>Copies along the segment (0: none).</summary>
    public int count;
    /// <summary>Turn each copy on the segment so that its local +X runs from <see cref="from"/> toward <see cref="to"/>.</summary>
    public bool alongLine = true;
    /// <summary>Single copies: local (x, y, z) and a yaw in degrees (as an object's rotation writes it).</summary>
    public List<Vector4> spots = new();
    /// <summary>Each copy's size is multiplied by a factor within ±scaleJitter and turned by up to ±yawJitter degrees.</summary>
    public float scaleJitter;
    public float yawJitter;
    /// <summary>Seed of the jitter; the same seed gives the same row every time (the shared random generator is not used).</summary>
    public int seed = 1;

    protected override void OnCreated()
    {
        if (template is null) return;
        var random = new Random(seed);
        int made = 0;
        var step = count > 0 ? (to - from) / count : Vector3.Zero;
        float lineYaw = MathF.Atan2(step.Z, step.X) * MathX.Rad2Deg;
        for (int i = 0; i < count; i++)
            Place(from + step * (i + 0.5f), alongLine ? lineYaw : 0f, random, ++made);
        foreach (var s in spots)
            Place(new Vector3(s.X, s.Y, s.Z), s.W, random, ++made);
    }

    private void Place(Vector3 local, float yaw, Random random, int number)
    {
        float turn = yaw + (yawJitter > 0 ? (float)(random.NextDouble() * 2 - 1) * yawJitter : 0f);
        float size = 1f + (scaleJitter > 0 ? (float)(random.NextDouble() * 2 - 1) * scaleJitter : 0f);
        var copy = template!.Instantiate(World, null, null, transform);
        copy.name = template.name + number;
        var t = copy.transform;
        t.localPosition = local;
        t.localRotation = MathX.Euler(0, turn, 0) * t.localRotation;
        t.localScale *= size;
    }
}
