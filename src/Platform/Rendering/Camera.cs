using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A view into the world. Cameras look along their +z; the backend draws every enabled camera in depth
/// order, each with its clear flags, culling mask and optional target texture.
/// </summary>
public sealed class Camera : Behaviour
{
    [SerializeField]
    private float _fieldOfView = 60f;

    [SerializeField]
    private bool _orthographic;

    [SerializeField]
    private float _orthographicSize = 5f;

    [SerializeField]
    private float _nearClipPlane = 0.3f;

    [SerializeField]
    private float _farClipPlane = 1000f;

    [SerializeField]
    private float _depth;

    [SerializeField]
    private int _cullingMask = -1;

    [SerializeField]
    private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;

    [SerializeField]
    private Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    [SerializeField]
    private Rect _rect = new(0, 0, 1, 1);

    [SerializeField]
    private RenderTexture? _targetTexture;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 1e-5f, 179f); }

    public bool orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Half the vertical size of the orthographic view, in world units.</summary>
    public float orthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    public float nearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }

    public float farClipPlane { get => _farClipPlane; set => _farClipPlane = value; }

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float depth { get => _depth; set => _depth = value; }

    public int cullingMask { get => _cullingMask; set => _cullingMask = value; }

    public CameraClearFlags clearFlags { get => _clearFlags; set => _clearFlags = value; }

    public Color backgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    /// <summary>Normalised viewport rectangle on the target.</summary>
    public Rect rect { get => _rect; set => _rect = value; }

    public RenderTexture? targetTexture { get => _targetTexture; set => _targetTexture = value; }

    /// <summary>Pixel size of what the camera draws into.</summary>
    public int pixelWidth => targetTexture?.width ?? (int)MathF.Round((world?.screen.width ?? 1) * _rect.width);

    public int pixelHeight => targetTexture?.height ?? (int)MathF.Round((world?.screen.height ?? 1) * _rect.height);

    public float aspect => pixelHeight > 0 ? pixelWidth / (float)pixelHeight : 1f;

    /// <summary>The camera carrying the tag "MainCamera", enabled and active.</summary>
    public static Camera? FindMain(World world)
    {
        ComponentList<Camera> cams = world.Components<Camera>();
        for (int i = 0; i < cams.Count; i++)
        {
            if (cams[i].CompareTag("MainCamera"))
            {
                return cams[i];
            }
        }

        return null;
    }

    /// <summary>World to view space, the camera looking down +z, row-vector convention.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Transform t = transform;
            Matrix4x4 rt = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            return Matrix4x4.Invert(rt, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>View space to clip space with x right, y up and depth 0..1 along +z, row-vector convention.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = _nearClipPlane, f = _farClipPlane;
            if (_orthographic)
            {
                float h = _orthographicSize, w = h * aspect;
                return new Matrix4x4(
                    1 / w, 0, 0, 0,
                    0, 1 / h, 0, 0,
                    0, 0, 1 / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }

            float yScale = 1f / MathF.Tan(_fieldOfView * Mathf.Deg2Rad / 2f);
            float xScale = yScale / aspect;
            return new Matrix4x4(
                xScale, 0, 0, 0,
                0, yScale, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    /// <summary>A pixel position (y up from the bottom, z the distance from the camera) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Ray r = ScreenPointToRay(screen);
        if (_orthographic)
        {
            return r.origin + (r.direction * (screen.Z - _nearClipPlane));
        }

        // The z of a screen point is the distance along the camera's forward axis, not along the ray.
        float along = Vector3.Dot(r.direction, transform.forward);
        return transform.position + (r.direction * (screen.Z / MathF.Max(along, 1e-6f)));
    }

    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        Vector3 view = Vector3.Transform(worldPoint, worldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(view, 1), projectionMatrix);
        float w = _orthographic ? 1 : clip.W;
        if (MathF.Abs(w) < 1e-9f)
        {
            w = 1e-9f;
        }

        float nx = clip.X / w, ny = clip.Y / w;
        float px = (_rect.x * ScreenW) + ((nx + 1) * 0.5f * pixelWidth);
        float py = (_rect.y * ScreenH) + ((ny + 1) * 0.5f * pixelHeight);
        return new Vector3(px, py, view.Z);
    }

    /// <summary>A ray from the camera through a pixel position (y up from the bottom).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        float nx = (((screen.X - (_rect.x * ScreenW)) / MathF.Max(pixelWidth, 1)) * 2f) - 1f;
        float ny = (((screen.Y - (_rect.y * ScreenH)) / MathF.Max(pixelHeight, 1)) * 2f) - 1f;
        Transform t = transform;
        Quaternion rot = t.rotation;
        if (_orthographic)
        {
            float h = _orthographicSize, w = h * aspect;
            Vector3 local = new(nx * w, ny * h, _nearClipPlane);
            return new Ray(t.position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }

        float tan = MathF.Tan(_fieldOfView * Mathf.Deg2Rad / 2f);
        Vector3 dirLocal = Vector3.Normalize(new Vector3(nx * tan * aspect, ny * tan, 1f));
        return new Ray(t.position, Vector3.Transform(dirLocal, rot));
    }

    private float ScreenW => world?.screen.width ?? pixelWidth;

    private float ScreenH => world?.screen.height ?? pixelHeight;

    protected internal override void OnEnable() => world?.Components<Camera>().Add(this);

    protected internal override void OnDisable() => world?.Components<Camera>().Remove(this);
}

/// <summary>A half line: origin and unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => origin + (direction * distance);
}
