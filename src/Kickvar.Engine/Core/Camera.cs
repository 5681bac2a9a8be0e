using System.Numerics;

namespace Kickvar.Engine;

/// <summary>What a camera clears its view with before drawing.</summary>
public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the scene: its pose is the object's transform, it looks along the transform's forward (+Z) with the
/// transform's up (+Y) up, so +X of the camera is on the right of the screen. It covers the whole canvas of
/// <see cref="CanvasWidth"/> × <see cref="CanvasHeight"/> units, whose origin is the top-left corner with y down.
/// <para>
/// Matrices follow System.Numerics' row-vector convention (clip = p · model · <see cref="viewMatrix"/> ·
/// <see cref="projectionMatrix"/>). The view matrix maps world points to camera space with x right, y up and
/// z = depth in front of the camera (positive ahead). The projection maps camera space to clip space with
/// x to the right, y up and, after division by w (= depth for a perspective camera), z from −1 at the near plane
/// to +1 at the far plane, as OpenGL expects. Because camera space keeps +Z ahead (a left-handed frame), a face
/// whose outward winding points at the camera appears clockwise in normalised device coordinates: a GL renderer
/// must treat clockwise as front (or mirror one axis in both the view and its winding).
/// </para>
/// </summary>
public sealed class Camera : Behaviour
{
    public const float CanvasWidth = 720f;
    public const float CanvasHeight = 1280f;

    private bool _registered;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    /// <summary>Width over height of the view.</summary>
    public float aspect { get; set; } = CanvasWidth / CanvasHeight;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public bool orthographic { get; set; }
    /// <summary>Half the view's height in world units, for an orthographic camera.</summary>
    public float orthographicSize { get; set; } = 5f;
    /// <summary>Draw order: cameras with a higher depth draw later (over lower ones).</summary>
    public float depth { get; set; }
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask { get; set; } = -1;

    public float pixelWidth => CanvasWidth;
    public float pixelHeight => CanvasHeight;

    /// <summary>The first enabled camera tagged "MainCamera" of the current world, else its first enabled camera.</summary>
    public static Camera? main => MainOf(World.Current);

    /// <summary>The first enabled camera tagged "MainCamera" of <paramref name="world"/>, else its first enabled camera.</summary>
    public static Camera? MainOf(World world)
    {
        var all = Registry(world).Where(c => c.isActiveAndEnabled).ToArray();
        return all.FirstOrDefault(c => c.CompareTag("MainCamera")) ?? all.FirstOrDefault();
    }

    /// <summary>Every enabled camera of the current world, lowest depth first (creation order among equals).</summary>
    public static Camera[] allCameras => Registry(World.Current).Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();
    public static int allCamerasCount => allCameras.Length;

    /// <summary>World to camera space (x right, y up, z ahead).</summary>
    public Matrix4x4 viewMatrix =>
        Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(transform.rotation));

    /// <summary>Camera space to clip space (see the class notes).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            if (orthographic)
            {
                float h = orthographicSize, w = h * aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
            return new Matrix4x4(
                t / aspect, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>A canvas point (x right, y down, origin top left) to normalised device x, y in −1..1 (y up).</summary>
    private static Vector2 CanvasToNdc(Vector2 p) => new(p.X / CanvasWidth * 2f - 1f, 1f - p.Y / CanvasHeight * 2f);

    /// <summary>The camera-space direction (unnormalised, z = 1) or offset (orthographic) through a device point.</summary>
    private Vector3 CameraSpaceAt(Vector2 ndc, float depth)
    {
        if (orthographic) return new Vector3(ndc.X * orthographicSize * aspect, ndc.Y * orthographicSize, depth);
        float tanHalf = MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
        return new Vector3(ndc.X * tanHalf * aspect * depth, ndc.Y * tanHalf * depth, depth);
    }

    private Vector3 CameraToWorld(Vector3 local) => transform.position + Vector3.Transform(local, transform.rotation);
    private Vector3 WorldToCamera(Vector3 world) => Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));

    /// <summary>The ray from the camera through a canvas point (z ignored), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 canvasPoint) => ViewportPointToRay(CanvasToViewport(new Vector2(canvasPoint.X, canvasPoint.Y)));
    public Ray ScreenPointToRay(Vector2 canvasPoint) => ScreenPointToRay(new Vector3(canvasPoint, 0f));

    /// <summary>The ray through a viewport point (0,0 bottom left to 1,1 top right).</summary>
    public Ray ViewportPointToRay(Vector3 viewportPoint)
    {
        var ndc = new Vector2(viewportPoint.X * 2f - 1f, viewportPoint.Y * 2f - 1f);
        var nearPoint = CameraToWorld(CameraSpaceAt(ndc, nearClipPlane));
        var dir = orthographic ? transform.forward : nearPoint - transform.position;
        return new Ray(nearPoint, dir);
    }

    public Ray ViewportPointToRay(Vector2 viewportPoint) => ViewportPointToRay(new Vector3(viewportPoint, 0f));

    /// <summary>A world point to the canvas: x, y in canvas units (y down) and z = depth along the camera's forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * CanvasWidth, (1f - v.Y) * CanvasHeight, v.Z);
    }

    /// <summary>A world point to the viewport (0,0 bottom left, 1,1 top right) with z = depth along forward.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCamera(world);
        float x, y;
        if (orthographic) { x = c.X / (orthographicSize * aspect); y = c.Y / orthographicSize; }
        else
        {
            float tanHalf = MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
            float z = MathF.Abs(c.Z) < 1e-7f ? 1e-7f : c.Z;
            x = c.X / (z * tanHalf * aspect);
            y = c.Y / (z * tanHalf);
        }
        return new Vector3((x + 1f) / 2f, (y + 1f) / 2f, c.Z);
    }

    /// <summary>The world point at canvas x, y (y down) and depth z along the camera's forward.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 canvasPoint)
    {
        var ndc = CanvasToNdc(new Vector2(canvasPoint.X, canvasPoint.Y));
        return CameraToWorld(CameraSpaceAt(ndc, canvasPoint.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewportPoint) =>
        CameraToWorld(CameraSpaceAt(new Vector2(viewportPoint.X * 2f - 1f, viewportPoint.Y * 2f - 1f), viewportPoint.Z));

    public Vector3 ScreenToViewportPoint(Vector3 canvasPoint) => new(canvasPoint.X / CanvasWidth, 1f - canvasPoint.Y / CanvasHeight, canvasPoint.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewportPoint) => new(viewportPoint.X * CanvasWidth, (1f - viewportPoint.Y) * CanvasHeight, viewportPoint.Z);

    private static Vector3 CanvasToViewport(Vector2 p) => new(p.X / CanvasWidth, 1f - p.Y / CanvasHeight, 0f);

    // ---- registry of the world's cameras, in creation order ----

    private sealed class CameraList { public readonly List<Camera> Items = new(); }

    private static List<Camera> Registry(World world)
    {
        var list = world.GetService<CameraList>();
        if (list is null) { list = new CameraList(); world.SetService(list); }
        list.Items.RemoveAll(c => c.IsDestroyed);
        return list.Items;
    }

    internal override void OnActiveChanged()
    {
        if (_registered || IsDestroyed) return;
        _registered = true;
        Registry(World).Add(this);
    }

    internal override void OnRemoved() => Registry(World).Remove(this);
}
