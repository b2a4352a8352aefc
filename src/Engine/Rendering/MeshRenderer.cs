using System.Numerics;

namespace Holdout.Engine.Rendering;

/// <summary>
/// Draws one shape with a colour and an optional texture at its object's transform. A model is a tree of
/// objects with renderers, so parts under a bone follow the animation.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape mesh = MeshShape.Box;
    public Color color = Color.white;
    /// <summary>A procedural texture ("checker", "grass", "planks", "bricks", "noise", "tiles", "dirt") or a PNG under content/.</summary>
    public string texture = "";
    /// <summary>Texture repeats per metre, laid in world space so scaled walls and floors keep the same grain.</summary>
    public float textureScale = 1f;
    /// <summary>0 lit normally, 1 drawn at full colour regardless of light (lamps, windows, flashes).</summary>
    public float emission;
    /// <summary>Names the part's colour in an <see cref="Outfit"/> ("skin", "shirt", ...); empty keeps <see cref="color"/>.</summary>
    public string slot = "";

    // Cached world matrix, recomputed when the transform's version moves.
    private int matrixVersion = -1;
    private Matrix4x4 world;
    internal int bucket = -1;

    internal ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            int v = transform.Version;
            if (v != matrixVersion) { world = transform.LocalToWorld; matrixVersion = v; }
            return ref world;
        }
    }

    protected override void OnEnabled() => World.GetSystem<SceneRenderer>().Add(this);
    protected override void OnDisabled() => World.GetSystem<SceneRenderer>().Remove(this);
}
