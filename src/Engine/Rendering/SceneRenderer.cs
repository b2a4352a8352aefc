using System.Numerics;
using Raylib_cs;

namespace Holdout.Engine.Rendering;

/// <summary>
/// Draws the world's 3D scene from <see cref="Camera.main"/>: the sky gradient, every mesh renderer
/// (grouped by shape and texture, culled against the view), then the particles.
/// </summary>
public sealed unsafe class SceneRenderer : WorldSystem, IRenderPass
{
    /// <summary>
    /// Renderers that share a shape and texture, so that mesh and material are looked up once per
    /// bucket and pass. An emptied bucket stays in the list and is skipped when drawing.
    /// </summary>
    private sealed class Bucket(MeshShape shape, string texture)
    {
        public readonly MeshShape Shape = shape;
        public readonly string Texture = texture;
        public readonly List<MeshRenderer> Items = new();
    }

    private readonly List<Bucket> buckets = new();
    /// <summary>
    /// Renderers due for another bucket, collected while Render walks the lists and applied
    /// afterwards, since changing a List inside its own foreach makes the enumerator throw.
    /// </summary>
    private readonly List<MeshRenderer> moved = new();
    internal readonly List<Light> lights = new();
    internal readonly List<Atmosphere> atmospheres = new();
    internal readonly List<ParticleSystem> particles = new();
    internal readonly List<ModelBatch> models = new();
    /// <summary>
    /// Must equal the size of the bones array declared in Shaders.ModelVertex.
    /// </summary>
    public const int MaxModelBones = 32;
    /// <summary>Beyond this distance (metres from the camera to a model's nearest bound) the coarse mesh is drawn.</summary>
    public const float FarModelDistance = 9f;
    /// <summary>
    /// Left, right, bottom, top, near, far, with normals pointing inwards. Render refills them
    /// through FrustumPlanes before any call to Visible.
    /// </summary>
    private readonly Vector4[] planes = new Vector4[6];

    public int RenderOrder => 10;
    /// <summary>Meshes drawn in the last frame (after culling).</summary>
    public int DrawnLastFrame { get; private set; }
    public int RendererCount { get; private set; }
    /// <summary>Triangles submitted in the last frame.</summary>
    public int TrianglesLastFrame { get; private set; }
    private int triangles;

    internal void Add(MeshRenderer r)
    {
        foreach (var b in buckets)
            if (b.Shape == r.mesh && b.Texture == r.texture) { b.Items.Add(r); RendererCount++; return; }
        var nb = new Bucket(r.mesh, r.texture);
        nb.Items.Add(r);
        buckets.Add(nb);
        RendererCount++;
    }

    internal void Remove(MeshRenderer r)
    {
        // Looks through all buckets instead of matching by key, because the renderer's mesh or
        // texture may have changed since Add filed it.
        foreach (var b in buckets)
            if (b.Items.Remove(r)) { RendererCount--; return; }
    }

    // Real time between drawn frames, reported when the world closes.
    private readonly System.Diagnostics.Stopwatch clock = new();
    private readonly List<double> frameMs = new(4096);
    private readonly List<int> drawCalls = new(4096);
    /// <summary>
    /// Negative means there is no previous frame, so the next Render only stores its time and logs
    /// no interval.
    /// </summary>
    private double lastFrameAt = -1;

    /// <summary>Median and 99th-percentile real time between the frames drawn so far, in milliseconds.</summary>
    public (int Frames, double Median, double P99) FrameTimes()
    {
        if (frameMs.Count == 0) return (0, 0, 0);
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        // With 250 samples the median is index 125 and the 99th percentile index 247.
        return (sorted.Length, sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]);
    }

    /// <summary>Median and largest number of meshes drawn per frame over the frames measured.</summary>
    public (int Median, int Max) DrawCalls()
    {
        if (drawCalls.Count == 0) return (DrawnLastFrame, DrawnLastFrame);
        var sorted = drawCalls.ToArray();
        Array.Sort(sorted);
        return (sorted[sorted.Length / 2], sorted[^1]);
    }

    /// <summary>Forgets the frames measured so far (a benchmark starts measuring once its scene is staged).</summary>
    public void ResetFrameLog()
    {
        frameMs.Clear();
        drawCalls.Clear();
        // Otherwise the first interval after a reset would also contain the time spent since the
        // last drawn frame.
        lastFrameAt = -1;
    }

    public override void OnDetached()
    {
        var (n, median, p99) = FrameTimes();
        var (calls, maxCalls) = DrawCalls();
        if (n >= 30)
            World.Log.Info(FormattableString.Invariant($"Rendered {n} frames: median {median:0.0} ms ({1000 / median:0} fps), p99 {p99:0.0} ms; draw calls per frame: median {calls}, max {maxCalls}"));
    }

    public void Render(RenderFrame frame)
    {
        if (!clock.IsRunning) clock.Start();
        double now = clock.Elapsed.TotalMilliseconds;
        // The first frames include loading and shader compiling; measure from the tenth on.
        if (lastFrameAt >= 0 && Time.frameCount > 10 && frameMs.Count < 100_000) frameMs.Add(now - lastFrameAt);
        lastFrameAt = now;
        var cam = Camera.main;
        if (cam is null) return;
        var atm = atmospheres.Count > 0 ? atmospheres[0] : null;
        var sky = atm ?? defaultAtmosphere;

        var ct = cam.transform;
        var pos = ct.position;
        var view = cam.ViewMatrix;
        var proj = GlProjection(cam);
        Raylib.BeginMode3D(new Camera3D(pos, pos + ct.forward, ct.up, cam.fieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(proj);
        var modelView = GpuResources.ToRaylib(view);
        Rlgl.SetMatrixModelView(modelView);
        FrustumPlanes(view * Matrix4x4.Transpose(proj));

        var sun = lights.Count > 0 ? lights[0] : null;
        var sunDir = sun?.Direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var sc = sun is null ? new Color(1, 0.95f, 0.85f) : sun.color;
        float si = sun?.intensity ?? 1f;
        var sunRgb = new Vector3(sc.r, sc.g, sc.b) * si;
        foreach (bool textured in bothVariants)
        {
            var p = GpuResources.Lit(textured);
            p.Lighting.Apply(p.Shader, sunDir, sunRgb, sky, pos);
            p.LastScale = p.LastEmission = float.NaN;
        }

        int drawn = 0;
        triangles = 0;
        string root = World.Content.Root;
        // Opaque surfaces are written without blending (it would read back every pixel for nothing).
        Rlgl.DisableColorBlend();
        drawn += DrawModels(pos, sunDir, sunRgb, sky, root);
        // The rasteriser's threads start on the models while the scenery is prepared, and on that while the rest is.
        GlFlush.Flush();

        // Opaque first, then the sky where nothing was drawn, then see-through parts (blob shadows, glass) over them.
        drawn += DrawBuckets(root, seeThrough: false);
        // A scene without an atmosphere gets the camera's flat background.
        if (atm is null) DrawSky(cam.backgroundColor, cam.backgroundColor, proj, modelView);
        else DrawSky(sky.skyTop, sky.skyHorizon, proj, modelView);
        Rlgl.EnableColorBlend();
        GlFlush.Flush();
        drawn += DrawBuckets(root, seeThrough: true);
        foreach (var r in moved) { Remove(r); Add(r); }
        moved.Clear();
        DrawnLastFrame = drawn;
        TrianglesLastFrame = triangles;
        if (Time.frameCount > 10 && drawCalls.Count < 100_000) drawCalls.Add(drawn);

        DrawParticles();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Supplies ambient and fog values to the shaders when the scene has no atmosphere; the
    /// background then comes from the camera instead.
    /// </summary>
    private static readonly Atmosphere defaultAtmosphere = new();

    private static readonly bool[] bothVariants = { false, true };

    private int DrawBuckets(string root, bool seeThrough)
    {
        int drawn = 0;
        foreach (var b in buckets)
        {
            if (b.Items.Count == 0) continue;
            var mesh = GpuResources.Mesh(b.Shape);
            var mat = GpuResources.Material(b.Texture, root);
            var p = GpuResources.Lit(b.Texture.Length > 0);
            foreach (var r in b.Items)
            {
                if ((r.color.a < 0.999f) != seeThrough) continue;
                if (r.mesh != b.Shape || r.texture != b.Texture) { if (!seeThrough) moved.Add(r); continue; }
                ref readonly var m = ref r.WorldMatrix;
                if (!Visible(m)) continue;
                if (r.textureScale != p.LastScale) { p.LastScale = r.textureScale; Raylib.SetShaderValue(p.Shader, p.LocTexScale, p.LastScale, ShaderUniformDataType.Float); }
                if (r.emission != p.LastEmission) { p.LastEmission = r.emission; Raylib.SetShaderValue(p.Shader, p.LocEmission, p.LastEmission, ShaderUniformDataType.Float); }
                mat.Maps[(int)MaterialMapIndex.Albedo].Color = Draw.ToRaylib(r.color);
                Raylib.DrawMesh(mesh, mat, GpuResources.ToRaylib(m));
                triangles += mesh.TriangleCount;
                drawn++;
            }
        }
        return drawn;
    }

    /// <summary>
    /// The sky gradient (top of the screen to the bottom) on the far plane, after the opaque scenery: the
    /// depth test leaves it only the pixels nothing covers, instead of painting the whole screen first.
    /// </summary>
    private static void DrawSky(Color top, Color bottom, in Matrix4x4 projection, in Matrix4x4 modelView)
    {
        // Just short of the far plane; only scenery in the last few metres before it would hide the sky.
        const float depth = 0.99999f;
        Rlgl.DrawRenderBatchActive();
        // Given straight in clip space (the batch is drawn with the matrices current when it is flushed).
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        var b = Draw.ToRaylib(bottom);
        var t = Draw.ToRaylib(top);
        Rlgl.Color4ub(b.R, b.G, b.B, 255); Rlgl.Vertex3f(-1, -1, depth);
        Rlgl.Color4ub(b.R, b.G, b.B, 255); Rlgl.Vertex3f(1, -1, depth);
        Rlgl.Color4ub(t.R, t.G, t.B, 255); Rlgl.Vertex3f(1, 1, depth);
        Rlgl.Color4ub(t.R, t.G, t.B, 255); Rlgl.Vertex3f(-1, 1, depth);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    private int DrawModels(Vector3 viewPos, Vector3 sunDir, Vector3 sunColor, Atmosphere sky, string root)
    {
        FreeReleased();
        if (models.Count == 0) return 0;
        foreach (bool textured in bothVariants)
        {
            var p = GpuResources.Model(textured);
            p.Lighting.Apply(p.Shader, sunDir, sunColor, sky, viewPos);
        }
        int drawn = 0;
        foreach (var m in models)
        {
            if (!m.built) m.Collect();
            if (m.parts.Count == 0) continue;
            if (m.gpu is null) { m.gpu = GpuResources.AcquireModelMesh(m, far: false); lock (released) drawnModels.Add(m); }
            var centre = m.transform.position;
            if (!Visible(Matrix4x4.CreateScale(m.boundsRadius) * Matrix4x4.CreateTranslation(centre))) continue;
            bool far = Vector3.Distance(centre, viewPos) - m.boundsRadius > FarModelDistance;
            if (far && m.gpuFar is null) m.gpuFar = GpuResources.AcquireModelMesh(m, far: true);
            for (int i = 0; i < m.bones.Count; i++) m.boneMatrices[i] = GpuResources.ToRaylib(m.bones[i].LocalToWorld);
            var program = GpuResources.Model(m.textured);
            Rlgl.EnableShader(program.Shader.Id);
            fixed (Matrix4x4* bm = m.boneMatrices) Rlgl.SetUniformMatrices(program.LocBones, bm, m.boneMatrices.Length);
            var gpuMesh = (far ? m.gpuFar! : m.gpu).Mesh;
            if (m.seeThrough) Rlgl.EnableColorBlend();
            Raylib.DrawMesh(gpuMesh, GpuResources.ModelMaterial(program, root), Matrix4x4.Identity);
            if (m.seeThrough) Rlgl.DisableColorBlend();
            triangles += gpuMesh.TriangleCount;
            drawn++;
        }
        return drawn;
    }

    // Meshes no model holds any more, freed at the next frame drawn (never after the window has closed).
    private static readonly List<Mesh> released = new();

    internal static void ReleaseModel(ModelBatch m)
    {
        var near = m.gpu;
        var farMesh = m.gpuFar;
        m.gpu = null;
        m.gpuFar = null;
        lock (released)
        {
            if (near is not null && GpuResources.ReleaseModelMesh(near) is Mesh a) released.Add(a);
            if (farMesh is not null && GpuResources.ReleaseModelMesh(farMesh) is Mesh b) released.Add(b);
            drawnModels.Remove(m);
        }
    }

    /// <summary>Lets go of the meshes of every model drawn so far (the window is closing; the meshes are freed with the rest).</summary>
    internal static void ReleaseAll()
    {
        FreeReleased();
        lock (released)
            foreach (var m in drawnModels) m.gpu = m.gpuFar = null;
        drawnModels.Clear();
    }

    private static readonly HashSet<ModelBatch> drawnModels = new();

    private static void FreeReleased()
    {
        lock (released)
        {
            foreach (var mesh in released) Raylib.UnloadMesh(mesh);
            released.Clear();
        }
    }

    private void DrawParticles()
    {
        foreach (var ps in particles)
            for (int i = 0; i < ps.count; i++)
            {
                float f = ps.LifeFraction(i);
                // Linear over the particle's life: from 0.08 to 0.02, the size at half life is
                // 0.05.
                float size = ps.startSize + (ps.endSize - ps.startSize) * f;
                var c = Color.Lerp(ps.startColor, ps.endColor, f);
                Raylib.DrawCube(ps.position[i], size, size, size, Draw.ToRaylib(c));
            }
    }

    /// <summary>An OpenGL projection (depth -1..1) in Raylib's layout.</summary>
    private static Matrix4x4 GlProjection(Camera cam)
    {
        // Cotangent of half the vertical field of view: 90 degrees gives 1, and narrower angles
        // give more magnification.
        float f = 1f / MathF.Tan(cam.fieldOfView * MathX.Deg2Rad / 2f);
        float n = cam.nearClipPlane, fa = cam.farClipPlane, a = cam.Aspect;
        // Maps the near plane to depth -1 and the far plane to 1. With n = 1 and fa = 3 the third
        // row is -2z - 3, so z = -1 gives -1 / 1 and z = -3 gives 3 / 3. Near and far must differ.
        return new Matrix4x4(
            f / a, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (n - fa), 2 * fa * n / (n - fa),
            0, 0, -1, 0);
    }

    /// <summary>Frustum planes (inside where dot ≥ 0) of a row-vector view-projection matrix.</summary>
    private void FrustumPlanes(in Matrix4x4 m)
    {
        // The columns of a row-vector matrix yield clip x, y, z and w as dot products with the
        // point. Inside means -w ≤ x ≤ w, so c4 + c1 and c4 - c1 are the left and right planes,
        // and likewise for y and z.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2; planes[3] = c4 - c2; planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            // Unit normals make the plane equation a true distance, which Visible compares with a
            // radius.
            if (len > 0) planes[i] /= len;
        }
    }

    private bool Visible(in Matrix4x4 m)
    {
        var center = new Vector3(m.M41, m.M42, m.M43);
        // Every shape fits a sphere of radius 1 in its own space (the capsule is the tallest).
        float r = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        // Rejects only a sphere lying wholly behind one plane, so something just outside a corner
        // may still be drawn. The largest axis scale is the radius: scales 1, 3 and 0.5 give 3.
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -r) return false;
        }
        return true;
    }
}
