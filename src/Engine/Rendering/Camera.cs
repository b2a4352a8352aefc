using System.Numerics;

namespace Holdout.Engine;

/// <summary>A ray from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A perspective camera looking along its object's forward axis. The camera tagged "MainCamera"
/// (or the first enabled one) is <see cref="main"/>.
/// </summary>
public partial class Camera : Component
{
    private static readonly WorldSlot<List<Camera>> all = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    public Color backgroundColor = new(0.55f, 0.65f, 0.75f);

    /// <summary>Size of the screen the camera draws to; the window runner keeps it current.</summary>
    public static Vector2 ScreenSize
    {
        get => World.Current.GetService<Rendering.WindowHost>() is { } h ? new Vector2(h.Width, h.Height) : new Vector2(1280, 720);
    }

    public static Camera? main
    {
        get
        {
            var list = all.Value;
            if (list is null || list.Count == 0) return null;
            foreach (var c in list)
                if (c.sceneObject.tag == "MainCamera") return c;
            return list[0];
        }
    }

    protected override void OnEnabled() => (all.Value ??= new List<Camera>()).Add(this);
    protected override void OnDisabled() => all.Value?.Remove(this);

    public float Aspect => ScreenSize.Y <= 0 ? 1f : ScreenSize.X / ScreenSize.Y;

    /// <summary>World to camera space (row vectors, right-handed, looking down -Z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = transform.position;
            return Matrix4x4.CreateLookAt(pos, pos + transform.forward, transform.up);
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathX.Deg2Rad, Aspect, nearClipPlane, farClipPlane);

    /// <summary>A ray through a viewport point ((0,0) bottom-left, (1,1) top-right).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float tan = MathF.Tan(fieldOfView * MathX.Deg2Rad / 2f);
        float x = (viewport.X * 2f - 1f) * tan * Aspect;
        float y = (viewport.Y * 2f - 1f) * tan;
        var dir = Vector3.Normalize(transform.TransformDirection(new Vector3(x, y, -1f)));
        return new Ray(transform.position, dir);
    }

    /// <summary>A ray through a screen pixel (origin top-left, as pointer positions are).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = ScreenSize;
        return ViewportPointToRay(new Vector3(screen.X / size.X, 1f - screen.Y / size.Y, 0f));
    }

    /// <summary>Screen pixel (origin top-left) of a world point; Z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = transform.InverseTransformDirection(world - transform.position);
        float depth = -local.Z;
        float tan = MathF.Tan(fieldOfView * MathX.Deg2Rad / 2f);
        var size = ScreenSize;
        if (MathF.Abs(depth) < 1e-6f) depth = 1e-6f;
        float vx = local.X / (depth * tan * Aspect) * 0.5f + 0.5f;
        float vy = local.Y / (depth * tan) * 0.5f + 0.5f;
        return new Vector3(vx * size.X, (1f - vy) * size.Y, depth);
    }
}
