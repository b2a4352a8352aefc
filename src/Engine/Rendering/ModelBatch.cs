using System.Numerics;

namespace Holdout.Engine.Rendering;

/// <summary>
/// Draws the slotted parts of a model (the body dressed by its <see cref="Outfit"/>) as one mesh in one
/// call, each part riding its bone on the GPU, instead of one call per part. Parts without a slot (a
/// held weapon, say) keep their own renderers, so they can be shown and hidden as usual. Emission is kept;
/// see-through parts (colour alpha below 1) belong outside a batch, which is drawn before the opaque
/// scenery. The merged mesh is made on the first frame drawn in a window; headless runs keep the plain
/// renderers untouched.
/// </summary>
public sealed class ModelBatch : Component
{
    /// <summary>Merge every renderer below, slotted or not (still scenery: a fence, a grove of trees).</summary>
    public bool allParts;

    /// <summary>Radius around the object's position that holds every part, for culling.</summary>
    internal float boundsRadius = 1.5f;
    internal readonly List<Transform> bones = new();
    internal readonly List<(MeshRenderer Renderer, int Bone, Matrix4x4 Local)> parts = new();
    internal bool built;
    /// <summary>A part is see-through (colour alpha below 1), so the mesh is drawn blended.</summary>
    internal bool seeThrough;
    /// <summary>A part has a texture, so the mesh is drawn by the shader that reads it.</summary>
    internal bool textured;
    /// <summary>The mesh drawn near, shared with the models made of the same parts.</summary>
    internal SharedModelMesh? gpu;
    /// <summary>The coarser mesh drawn beyond <see cref="SceneRenderer.FarModelDistance"/>.</summary>
    internal SharedModelMesh? gpuFar;
    internal Matrix4x4[] boneMatrices = Array.Empty<Matrix4x4>();

    protected override void OnEnabled() => World.GetSystem<SceneRenderer>().models.Add(this);
    protected override void OnDisabled() => World.GetSystem<SceneRenderer>().models.Remove(this);
    protected override void OnDestroyed() => Invalidate();

    /// <summary>Collects the parts and switches their own renderers off; called by the renderer.</summary>
    internal void Collect()
    {
        bones.Clear();
        parts.Clear();
        foreach (var r in GetComponentsInChildren<MeshRenderer>())
        {
            if (r.slot.Length == 0 && !allParts || r.transform.parent is null) continue;
            var bone = r.transform.parent;
            int bi = bones.IndexOf(bone);
            if (bi < 0) { bi = bones.Count; bones.Add(bone); }
            parts.Add((r, bi, r.transform.LocalMatrix));
        }
        if (bones.Count > SceneRenderer.MaxModelBones)
        {
            World.Log.Warning($"{sceneObject.name}/ModelBatch: {bones.Count} bones is more than {SceneRenderer.MaxModelBones}; drawn part by part");
            parts.Clear();
            bones.Clear();
        }
        var origin = transform.position;
        boundsRadius = 0.5f;
        seeThrough = textured = false;
        foreach (var p in parts)
        {
            var t = p.Renderer.transform;
            var s = t.lossyScale;
            boundsRadius = MathF.Max(boundsRadius, Vector3.Distance(t.position, origin) + MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
            seeThrough |= p.Renderer.color.a < 0.999f;
            textured |= p.Renderer.texture.Length > 0;
            p.Renderer.enabled = false;
        }
        boneMatrices = new Matrix4x4[bones.Count];
        built = true;
    }

    /// <summary>
    /// The per-vertex detail the models' shader unpacks: 1 for a textured part, plus 2 for a vertex that
    /// lights its flat face, plus four times the part's emission in 255ths, so self-lit parts (lamps,
    /// glowing eyes, lit windows) keep their glow in a batch.
    /// </summary>
    internal static float PackDetail(bool textured, float emission, bool flat) =>
        (textured ? 1f : 0f) + (flat ? 2f : 0f) + 4f * MathF.Round(Math.Clamp(emission, 0f, 1f) * 255f);

    /// <summary>Rebuilds the merged mesh on the next frame (colours changed, parts added).</summary>
    public void Invalidate()
    {
        if (!built) return;
        foreach (var p in parts) if (!p.Renderer.IsDestroyed) p.Renderer.enabled = true;
        built = false;
        if (gpu is not null || gpuFar is not null) SceneRenderer.ReleaseModel(this);
    }
}
