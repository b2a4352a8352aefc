using System.Numerics;
using Raylib_cs;

namespace Holdout.Engine.Rendering;

/// <summary>
/// GPU meshes, textures and the lit shader, made on first use inside a window and shared by every
/// renderer of the process (one window per process). Headless runs never reach this class.
/// </summary>
internal static unsafe class GpuResources
{
    private static readonly Mesh?[] meshes = new Mesh?[Enum.GetValues<MeshShape>().Length];
    private static readonly Dictionary<string, Material> materials = new();
    private static readonly LitProgram?[] lit = new LitProgram?[2], model = new LitProgram?[2];

    /// <summary>Frees every shared GPU object while the window's context is still current.</summary>
    public static void Release()
    {
        foreach (var m in meshes) if (m is Mesh mesh) Raylib.UnloadMesh(mesh);
        Array.Clear(meshes);
        foreach (var mat in materials.Values) Raylib.UnloadTexture(mat.Maps[(int)MaterialMapIndex.Albedo].Texture);
        materials.Clear();
        if (modelTexture is Texture2D t) Raylib.UnloadTexture(t);
        modelTexture = null;
        foreach (var p in lit.Concat(model)) if (p is not null) Raylib.UnloadShader(p.Shader);
        Array.Clear(lit);
        Array.Clear(model);
        SceneRenderer.ReleaseAll();
        ReleaseModelMeshes();
    }

    /// <summary>The lit shader of scenery, with texture detail or without (untextured renderers).</summary>
    public static LitProgram Lit(bool textured)
    {
        if (lit[textured ? 1 : 0] is { } p) return p;
        var s = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.Variant(Shaders.LitFragment, textured));
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(s, "matModel");
        s.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(s, "matNormal");
        p = new LitProgram(s, Raylib.GetShaderLocation(s, "textureScale"), Raylib.GetShaderLocation(s, "emission"));
        lit[textured ? 1 : 0] = p;
        return p;
    }

    /// <summary>The models' shader, with the cloth grain or without (models with no textured part).</summary>
    public static LitProgram Model(bool textured)
    {
        if (model[textured ? 1 : 0] is { } p) return p;
        var s = Raylib.LoadShaderFromMemory(Shaders.Variant(Shaders.ModelVertex, textured), Shaders.Variant(Shaders.ModelFragment, textured));
        p = new LitProgram(s, -1, -1) { LocBones = Raylib.GetShaderLocation(s, "bones") };
        model[textured ? 1 : 0] = p;
        return p;
    }

    /// <summary>
    /// The GPU mesh of a scenery shape. Vertices shared by triangles are stored once and indexed: the
    /// software rasteriser transforms each vertex it is given, and a smooth sphere gives each one six times.
    /// </summary>
    public static Mesh Mesh(MeshShape shape)
    {
        if (meshes[(int)shape] is Mesh m) return m;
        var data = MeshData.Build(shape);
        var index = new Dictionary<(Vector3, Vector3, Vector2), int>();
        var unique = new List<(Vector3 P, Vector3 N, Vector2 U)>();
        var indices = new ushort[data.Positions.Count];
        for (int i = 0; i < indices.Length; i++)
        {
            var v = (data.Positions[i], data.Normals[i], data.Uvs[i]);
            if (!index.TryGetValue(v, out int at)) { at = unique.Count; index[v] = at; unique.Add(v); }
            indices[i] = (ushort)at;
        }
        int n = unique.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = indices.Length / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var (p, q, u) = unique[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
            mesh.TexCoords[i * 2] = u.X; mesh.TexCoords[i * 2 + 1] = u.Y;
        }
        for (int i = 0; i < indices.Length; i++) mesh.Indices[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        meshes[(int)shape] = mesh;
        return mesh;
    }

    /// <summary>The material of a texture name; every renderer sets its own colour before drawing.</summary>
    public static Material Material(string texture, string contentRoot)
    {
        if (materials.TryGetValue(texture, out var mat)) return mat;
        mat = Raylib.LoadMaterialDefault();
        mat.Shader = Lit(texture.Length > 0).Shader;
        var tex = LoadTexture(texture, contentRoot);
        Raylib.SetMaterialTexture(ref mat, MaterialMapIndex.Albedo, tex);
        materials[texture] = mat;
        return mat;
    }

    internal static Texture2D LoadTexture(string name, string contentRoot)
    {
        Texture2D tex;
        if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            var full = Path.GetFullPath(Path.Combine(contentRoot, name));
            tex = full.StartsWith(Path.GetFullPath(contentRoot), StringComparison.Ordinal) && File.Exists(full)
                ? Raylib.LoadTexture(full)
                : FromPixels(2, (_, _) => 255);
        }
        else
        {
            tex = name switch
            {
                "" => FromPixels(2, (_, _) => 255),
                _ => FromPixels(128, ProceduralTextures.Shade(name)),
            };
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        // Filtered within the nearest mip level: half the texel reads of blending two levels, and the
        // grey grain of these textures shows no seam where the level changes.
        Rlgl.TextureParameters(tex.Id, GlTextureMinFilter, GlLinearMipmapNearest);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    private const int GlTextureMinFilter = 0x2801, GlLinearMipmapNearest = 0x2701;

    /// <summary>A square grey-level texture (the renderer's colour tints it).</summary>
    private static Texture2D FromPixels(int size, Func<int, int, int> grey)
    {
        var data = (byte*)Raylib.MemAlloc((uint)(size * size * 4));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                byte g = (byte)Math.Clamp(grey(x, y), 0, 255);
                int i = (y * size + x) * 4;
                data[i] = g; data[i + 1] = g; data[i + 2] = g; data[i + 3] = 255;
            }
        var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return tex;
    }

    private static Texture2D? modelTexture;

    /// <summary>The models' material: white, with the cloth grain as its texture, drawn by the given shader.</summary>
    public static Material ModelMaterial(LitProgram program, string contentRoot)
    {
        if (program.Material is Material m) return m;
        modelTexture ??= LoadTexture("noise", contentRoot);
        m = Raylib.LoadMaterialDefault();
        m.Shader = program.Shader;
        Raylib.SetMaterialTexture(ref m, MaterialMapIndex.Albedo, modelTexture.Value);
        program.Material = m;
        return m;
    }

    /// <summary>Parts smaller than this (largest side, metres) are left out of a model seen from afar.</summary>
    public const float FarDetailSize = 0.07f;

    private readonly record struct ModelVertex(Vector3 P, Vector3 N, Vector2 Uv, float Bone, float Detail, uint Rgba);

    private static readonly Dictionary<ModelMeshKey, SharedModelMesh> modelMeshes = new();

    /// <summary>
    /// The mesh of a model's parts at a level of detail, shared by every model made of the same parts
    /// (a crowd of one template is built and uploaded once). Each model holding it gives it back with
    /// <see cref="ReleaseModelMesh"/>; the last one out frees it at the next frame drawn.
    /// </summary>
    public static SharedModelMesh AcquireModelMesh(ModelBatch batch, bool far)
    {
        var key = new ModelMeshKey(batch, far);
        lock (modelMeshes)
        {
            if (modelMeshes.TryGetValue(key, out var shared)) { shared.Users++; return shared; }
        }
        var built = new SharedModelMesh(key, ModelMesh(batch, far));
        lock (modelMeshes) modelMeshes[key] = built;
        return built;
    }

    /// <summary>Gives a model's mesh back; returns the mesh to free when no model holds it any more.</summary>
    public static Mesh? ReleaseModelMesh(SharedModelMesh shared)
    {
        lock (modelMeshes)
        {
            if (--shared.Users > 0) return null;
            modelMeshes.Remove(shared.Key);
            return shared.Mesh;
        }
    }

    /// <summary>Frees every model mesh (the window is closing).</summary>
    public static void ReleaseModelMeshes()
    {
        lock (modelMeshes)
        {
            foreach (var shared in modelMeshes.Values) { Raylib.UnloadMesh(shared.Mesh); shared.Users = 0; }
            modelMeshes.Clear();
        }
    }

    /// <summary>
    /// One mesh of every part of a model, in the space of each part's bone; colour per vertex, bone index and
    /// the packed detail (<see cref="ModelBatch.PackDetail"/>) in the second UV. Vertices shared by
    /// triangles are stored once and indexed (a software rasteriser transforms each one it is given). A
    /// flat face (a side of a box) takes its light from its last vertex, drawn flat, so the corners of a
    /// box are shared by its sides: 8 vertices instead of 24, and it looks the same. <paramref name="far"/>
    /// builds the distant version: coarser shapes, no small details.
    /// </summary>
    private static Mesh ModelMesh(ModelBatch batch, bool far)
    {
        var vertices = new List<ModelVertex>();
        var triangles = new List<int>();
        var smooth = new Dictionary<ModelVertex, int>();
        // Per part: the flat-pool vertices at each position, and whether a face has claimed each one's normal.
        var corners = new Dictionary<Vector3, List<int>>();
        var claimed = new List<bool>();
        var at = new int[3];
        for (int pi = 0; pi < batch.parts.Count; pi++)
        {
            var (r, bone, local) = batch.parts[pi];
            var scale = new Vector3(new Vector3(local.M11, local.M12, local.M13).Length(), new Vector3(local.M21, local.M22, local.M23).Length(), new Vector3(local.M31, local.M32, local.M33).Length());
            if (far && MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) < FarDetailSize) continue;
            var d = MeshData.Build(r.mesh, far ? 2 : 1);
            var c = r.color;
            uint rgba = (uint)c.R8 | (uint)c.G8 << 8 | (uint)c.B8 << 16 | (uint)c.A8 << 24;
            float smoothDetail = ModelBatch.PackDetail(r.texture.Length > 0, r.emission, flat: false);
            float flatDetail = ModelBatch.PackDetail(r.texture.Length > 0, r.emission, flat: true);
            var normalMatrix = Invert(local);
            corners.Clear();
            ModelVertex Vertex(int i, float detail)
            {
                var p = Vector3.Transform(d.Positions[i], local);
                var q = Vector3.Normalize(Vector3.TransformNormal(d.Normals[i], normalMatrix));
                // Object-space grain: the part's own coordinates, so the cloth pattern moves with the body.
                var uvSource = d.Positions[i] * 0.25f * r.textureScale;
                return new ModelVertex(p, q, new Vector2(uvSource.X + uvSource.Z, uvSource.Y), bone, detail, rgba);
            }
            int Add(ModelVertex v, bool claim)
            {
                vertices.Add(v);
                claimed.Add(claim);
                return vertices.Count - 1;
            }
            for (int t = 0; t < d.Positions.Count; t += 3)
            {
                if (d.Normals[t] != d.Normals[t + 1] || d.Normals[t] != d.Normals[t + 2])
                {
                    for (int k = 0; k < 3; k++)
                    {
                        var v = Vertex(t + k, smoothDetail);
                        if (!smooth.TryGetValue(v, out int i)) { i = Add(v, true); smooth[v] = i; }
                        triangles.Add(i);
                    }
                    continue;
                }
                // A flat face: any vertex at a corner will do for the position, grain and fog; the last one
                // must carry the face's normal. Pick the corner that has one, or can still be given it.
                var face = Vertex(t, flatDetail).N;
                int last = -1, lastVertex = -1;
                for (int pass = 0; pass < 3 && last < 0; pass++)
                    for (int k = 0; k < 3 && last < 0; k++)
                    {
                        var list = corners.GetValueOrDefault(Vertex(t + k, flatDetail).P);
                        if (pass == 0 && list is not null)
                            foreach (int i in list) if (claimed[i] && vertices[i].N == face) { last = k; lastVertex = i; break; }
                        if (pass == 1 && list is not null)
                            foreach (int i in list) if (!claimed[i]) { last = k; lastVertex = i; break; }
                        if (pass == 2 && list is null) last = k;
                    }
                if (last < 0) last = 0;
                for (int k = 0; k < 3; k++)
                {
                    var v = Vertex(t + k, flatDetail);
                    if (!corners.TryGetValue(v.P, out var list)) corners[v.P] = list = new List<int>();
                    if (k == last)
                    {
                        if (lastVertex < 0) { lastVertex = Add(v, true); list.Add(lastVertex); }
                        else { vertices[lastVertex] = vertices[lastVertex] with { N = face }; claimed[lastVertex] = true; }
                        at[k] = lastVertex;
                    }
                    else if (list.Count > 0) at[k] = list[0];
                    else { at[k] = Add(v, false); list.Add(at[k]); }
                }
                // Rotated (the winding kept) so the face's vertex comes last.
                triangles.Add(at[(last + 1) % 3]); triangles.Add(at[(last + 2) % 3]); triangles.Add(at[last]);
            }
        }

        // A mesh past 16-bit indices is drawn as a plain triangle list (each triangle's last vertex still its face's).
        bool indexed = vertices.Count <= ushort.MaxValue + 1;
        var stored = indexed ? vertices : triangles.Select(i => vertices[i]).ToList();
        int n = stored.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = triangles.Count / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.TexCoords2 = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int v = 0; v < n; v++)
        {
            var x = stored[v];
            mesh.Vertices[v * 3] = x.P.X; mesh.Vertices[v * 3 + 1] = x.P.Y; mesh.Vertices[v * 3 + 2] = x.P.Z;
            mesh.Normals[v * 3] = x.N.X; mesh.Normals[v * 3 + 1] = x.N.Y; mesh.Normals[v * 3 + 2] = x.N.Z;
            mesh.TexCoords[v * 2] = x.Uv.X; mesh.TexCoords[v * 2 + 1] = x.Uv.Y;
            mesh.TexCoords2[v * 2] = x.Bone; mesh.TexCoords2[v * 2 + 1] = x.Detail;
            mesh.Colors[v * 4] = (byte)x.Rgba; mesh.Colors[v * 4 + 1] = (byte)(x.Rgba >> 8); mesh.Colors[v * 4 + 2] = (byte)(x.Rgba >> 16); mesh.Colors[v * 4 + 3] = (byte)(x.Rgba >> 24);
        }
        if (indexed && triangles.Count > 0)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles.Count * sizeof(ushort)));
            for (int i = 0; i < triangles.Count; i++) mesh.Indices[i] = (ushort)triangles[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Inverse-transpose for normals (row vectors: TransformNormal by the transposed inverse).</summary>
    private static Matrix4x4 Invert(in Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        return Matrix4x4.Transpose(inv);
    }

    /// <summary>Raylib keeps matrices as column-vector math laid out row by row: the transpose of ours.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);
}

/// <summary>A model mesh on the GPU and how many models draw it.</summary>
internal sealed class SharedModelMesh(ModelMeshKey key, Mesh mesh)
{
    public readonly ModelMeshKey Key = key;
    public readonly Mesh Mesh = mesh;
    public int Users = 1;
}

/// <summary>What a model mesh is made of: every part's shape, look, bone and place, and the level of detail.</summary>
internal sealed class ModelMeshKey : IEquatable<ModelMeshKey>
{
    private readonly record struct Part(MeshShape Shape, Color Color, string Texture, float TextureScale, float Emission, int Bone, Matrix4x4 Local);

    private readonly Part[] parts;
    private readonly bool far;
    private readonly int hash;

    public ModelMeshKey(ModelBatch batch, bool far)
    {
        this.far = far;
        parts = new Part[batch.parts.Count];
        var h = new HashCode();
        h.Add(far);
        for (int i = 0; i < parts.Length; i++)
        {
            var (r, bone, local) = batch.parts[i];
            parts[i] = new Part(r.mesh, r.color, r.texture, r.textureScale, r.emission, bone, local);
            h.Add(parts[i]);
        }
        hash = h.ToHashCode();
    }

    public bool Equals(ModelMeshKey? other) =>
        other is not null && other.hash == hash && other.far == far && other.parts.AsSpan().SequenceEqual(parts);

    public override bool Equals(object? obj) => Equals(obj as ModelMeshKey);
    public override int GetHashCode() => hash;
}

/// <summary>A lit shader with its uniform locations and the values last set on it this frame.</summary>
internal sealed class LitProgram(Shader shader, int locTexScale, int locEmission)
{
    public readonly Shader Shader = shader;
    public readonly LightingUniforms Lighting = new(shader);
    public readonly int LocTexScale = locTexScale, LocEmission = locEmission;
    public int LocBones = -1;
    public Material? Material;
    public float LastScale = float.NaN, LastEmission = float.NaN;
}

/// <summary>The lighting uniforms both lit shaders declare, looked up once per shader.</summary>
internal readonly struct LightingUniforms
{
    private readonly int sun, sunColor, sky, ground, fog, fogDensity, view;

    public LightingUniforms(Shader s)
    {
        sun = Raylib.GetShaderLocation(s, "sunDirection");
        sunColor = Raylib.GetShaderLocation(s, "sunColor");
        sky = Raylib.GetShaderLocation(s, "skyAmbient");
        ground = Raylib.GetShaderLocation(s, "groundAmbient");
        fog = Raylib.GetShaderLocation(s, "fogColor");
        fogDensity = Raylib.GetShaderLocation(s, "fogDensity");
        view = Raylib.GetShaderLocation(s, "viewPosition");
    }

    public void Apply(Shader s, Vector3 sunDirection, Vector3 sunRgb, Atmosphere atmosphere, Vector3 viewPosition)
    {
        Raylib.SetShaderValue(s, sun, sunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, sunColor, sunRgb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, sky, Rgb(atmosphere.skyAmbient) * atmosphere.ambientIntensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, ground, Rgb(atmosphere.groundAmbient) * atmosphere.ambientIntensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, fog, Rgb(atmosphere.fogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, fogDensity, atmosphere.fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, view, viewPosition, ShaderUniformDataType.Vec3);
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
