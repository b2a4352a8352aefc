namespace Holdout.Engine.Rendering;

/// <summary>Colours a model's parts by slot, so one body template dresses many characters.</summary>
public sealed class Outfit : Component
{
    public Color skin = new(0.87f, 0.7f, 0.58f);
    public Color hair = new(0.25f, 0.17f, 0.1f);
    public Color shirt = new(0.25f, 0.4f, 0.65f);
    public Color pants = new(0.22f, 0.24f, 0.3f);
    public Color shoes = new(0.15f, 0.12f, 0.1f);
    /// <summary>Texture laid on the clothes ("" for plain cloth, "noise" for dirty and torn).</summary>
    public string clothTexture = "";

    protected override void OnStarted() => Apply();

    public void Apply()
    {
        GetComponent<ModelBatch>()?.Invalidate();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            Color? c = r.slot switch
            {
                "skin" => skin, "hair" => hair, "shirt" => shirt, "pants" => pants, "shoes" => shoes,
                _ => null,
            };
            if (c is not Color col) continue;
            r.color = col;
            if (r.slot is "shirt" or "pants" && clothTexture.Length > 0 && r.texture.Length == 0)
            {
                // Re-register so the renderer moves to the bucket of its new texture.
                bool was = r.enabled;
                r.enabled = false;
                r.texture = clothTexture;
                r.textureScale = 6f;
                r.enabled = was;
            }
        }
    }
}
