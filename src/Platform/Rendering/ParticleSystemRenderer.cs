using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object as quads parallel to the view plane
/// of the camera that draws them, in world space. The quads live in a mesh sized for the system's pool, so a frame
/// only rewrites positions and colours; slots without a particle collapse to nothing.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private static Material? _defaultMaterial;

    private readonly Mesh _mesh = new();
    private ParticleSystem? _system;
    private int _quadCapacity = -1;
    private int _builtCount;
    private int _builtVersion = -1;
    private Camera? _builtCamera;
    private int _builtCameraVersion = -1;
    private Camera? _preparedCamera;

    public ParticleSystemRenderer()
    {
        _mesh.name = "Particles";
        sharedMaterial = defaultMaterial;
    }

    /// <summary>
    /// "Particles/AlphaBlended" with a neutral "_TintColor" of (0.5, 0.5, 0.5, 0.5): the particle shaders draw
    /// texture × vertex colour × 2 × tint, so grey leaves the particles' own colours as they are.
    /// </summary>
    public static Material defaultMaterial => _defaultMaterial ??= CreateParticleMaterial("Particles/AlphaBlended", "Default-Particle");

    /// <summary>The particle geometry as last built, in world space.</summary>
    public Mesh mesh => _mesh;

    /// <summary>Builds the quads to face <paramref name="camera"/>, unless they already do and nothing moved.</summary>
    public override void PrepareForCamera(Camera camera)
    {
        _preparedCamera = camera;
        Build(camera);
    }

    public override bool TryGetDrawable([NotNullWhen(true)] out Mesh? mesh, out Matrix4x4 localToWorld)
    {
        mesh = null;
        localToWorld = Matrix4x4.Identity;
        ParticleSystem? ps = System;
        if (!isVisibleInHierarchy || ps is null)
        {
            return false;
        }

        if (_builtVersion != ps.simulationVersion)
        {
            // Not prepared since the last step: face the camera used before, else the main camera.
            Camera? cam = _preparedCamera is { isDestroyed: false } c ? c : (world is null ? null : Camera.FindMain(world));
            Build(cam);
        }

        if (_builtCount == 0)
        {
            return false;
        }

        mesh = _mesh;
        return true;
    }

    protected internal override void OnDestroy() => _mesh.Release();

    internal static Material CreateParticleMaterial(string shader, string name)
    {
        var m = new Material(shader) { name = name, doubleSided = true };
        m.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        return m;
    }

    private ParticleSystem? System
    {
        get
        {
            if (_system is null || _system.isDestroyed)
            {
                _system = GetComponent<ParticleSystem>();
            }

            return _system;
        }
    }

    private void Build(Camera? camera)
    {
        ParticleSystem? ps = System;
        if (ps is null)
        {
            return;
        }

        Vector3 right = Vector3.UnitX, up = Vector3.UnitY;
        int cameraVersion = -1;
        if (camera is { isDestroyed: false })
        {
            Transform ct = camera.transform;
            Quaternion q = ct.rotation;
            right = Vector3.Transform(Vector3.UnitX, q);
            up = Vector3.Transform(Vector3.UnitY, q);
            cameraVersion = ct.version;
        }
        else
        {
            camera = null;
        }

        int capacity = ps.capacity;
        if (capacity != _quadCapacity)
        {
            Allocate(capacity);
        }
        else if (_builtVersion == ps.simulationVersion && ReferenceEquals(camera, _builtCamera) && cameraVersion == _builtCameraVersion)
        {
            return;
        }

        _builtVersion = ps.simulationVersion;
        _builtCamera = camera;
        _builtCameraVersion = cameraVersion;

        ParticleSystem.Particle[] particles = ps.pool;
        int count = Math.Min(ps.particleCount, capacity);
        bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        Matrix4x4 m = local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
        // Local particles are drawn at the system's scale, so an effect shrinks with the object that carries it.
        float sizeScale = local ? LargestScale(ps.transform.lossyScale) : 1f;
        Vector3[] v = _mesh.vertices;
        Color[] colors = _mesh.colors;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);

        for (int i = 0; i < count; i++)
        {
            ref readonly ParticleSystem.Particle p = ref particles[i];
            Vector3 c = local ? Vector3.Transform(p.position, m) : p.position;
            float h = p.currentSize * 0.5f * sizeScale;
            Vector3 r = right * h, u = up * h;
            if (p.rotation != 0f)
            {
                // Counter-clockwise as the viewer sees it.
                float a = p.rotation * Mathf.Deg2Rad;
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                Vector3 rr = (r * cos) + (u * sin);
                u = (u * cos) - (r * sin);
                r = rr;
            }

            int k = i * 4;
            v[k] = c - r - u;
            v[k + 1] = c - r + u;
            v[k + 2] = c + r + u;
            v[k + 3] = c + r - u;
            Color col = p.currentColor;
            colors[k] = colors[k + 1] = colors[k + 2] = colors[k + 3] = col;
            Vector3 ext = Vector3.Abs(r) + Vector3.Abs(u);
            lo = Vector3.Min(lo, c - ext);
            hi = Vector3.Max(hi, c + ext);
        }

        // Slots emptied since the last build collapse to a point.
        if (_builtCount > count)
        {
            Array.Clear(v, count * 4, (_builtCount - count) * 4);
        }

        _builtCount = count;
        _mesh.bounds = count > 0 ? new Bounds((lo + hi) * 0.5f, hi - lo) : default;
        _mesh.MarkChanged(MeshChannels.Positions | MeshChannels.Colors);
    }

    private static float LargestScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    private void Allocate(int capacity)
    {
        _quadCapacity = capacity;
        _builtCount = 0;
        var uv = new Vector2[capacity * 4];
        var tris = new int[capacity * 6];
        for (int i = 0; i < capacity; i++)
        {
            int k = i * 4;
            uv[k] = new Vector2(0, 0);
            uv[k + 1] = new Vector2(0, 1);
            uv[k + 2] = new Vector2(1, 1);
            uv[k + 3] = new Vector2(1, 0);
            int t = i * 6;
            tris[t] = k;
            tris[t + 1] = k + 1;
            tris[t + 2] = k + 2;
            tris[t + 3] = k;
            tris[t + 4] = k + 2;
            tris[t + 5] = k + 3;
        }

        _mesh.vertices = new Vector3[capacity * 4];
        _mesh.colors = new Color[capacity * 4];
        _mesh.uv = uv;
        _mesh.triangles = tris;
    }
}
