using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// A ribbon behind a moving object. After the after-update steps it records the object's position whenever it
/// has moved at least <see cref="minVertexDistance"/> from the last recorded point, and forgets points older than
/// <see cref="time"/>. The ribbon runs through the recorded points up to the object's current position and is
/// turned to face the camera that draws it; width and colour go by a point's age, from the start values at the
/// head to the end values at <see cref="time"/>.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private static Material? _defaultMaterial;

    [SerializeField]
    private float _time = 5f;

    [SerializeField]
    private float _startWidth = 1f;

    [SerializeField]
    private float _endWidth = 1f;

    [SerializeField]
    private Gradient _colorGradient = new();

    [SerializeField]
    private float _minVertexDistance = 0.1f;

    [SerializeField]
    private bool _emitting = true;

    [SerializeField]
    private int _maxPositions = 256;

    private readonly Mesh _mesh = new();
    private Vector3[] _points = [];
    // Scaled world seconds in double: float stamps age in sixteenths of a second after a week.
    private double[] _stamps = [];
    private int _first;
    private int _count;
    private int _recordVersion;
    private int _builtVersion = -1;
    private Camera? _builtCamera;
    private int _builtCameraVersion = -1;
    private Camera? _preparedCamera;
    private int _ribbonPoints;
    private int _meshCapacity = -1;

    public TrailRenderer()
    {
        _mesh.name = "Trail";
        sharedMaterial = defaultMaterial;
    }

    /// <summary>"Particles/AlphaBlended" with a neutral grey "_TintColor", as particles have it.</summary>
    public static Material defaultMaterial => _defaultMaterial ??= ParticleSystemRenderer.CreateParticleMaterial("Particles/AlphaBlended", "Default-Trail");

    /// <summary>Seconds a recorded point lives.</summary>
    public float time
    {
        get => _time;
        set => _time = MathF.Max(0f, value);
    }

    public float startWidth
    {
        get => _startWidth;
        set => _startWidth = value;
    }

    public float endWidth
    {
        get => _endWidth;
        set => _endWidth = value;
    }

    /// <summary>Colour over a point's age, 0 new to 1 as old as <see cref="time"/>.</summary>
    public Gradient colorGradient
    {
        get => _colorGradient;
        set => _colorGradient = value ?? new Gradient();
    }

    public Color startColor
    {
        get => _colorGradient.Evaluate(0f);
        set => _colorGradient = new Gradient(value, endColor);
    }

    public Color endColor
    {
        get => _colorGradient.Evaluate(1f);
        set => _colorGradient = new Gradient(startColor, value);
    }

    /// <summary>World distance the object must move before another point is recorded.</summary>
    public float minVertexDistance
    {
        get => _minVertexDistance;
        set => _minVertexDistance = MathF.Max(0f, value);
    }

    /// <summary>While false no points are added; the recorded ones still age away.</summary>
    public bool emitting
    {
        get => _emitting;
        set => _emitting = value;
    }

    /// <summary>Most points kept; the oldest are dropped beyond it. Changing it clears the trail.</summary>
    public int maxPositions
    {
        get => _maxPositions;
        set
        {
            value = Math.Max(2, value);
            if (value != _maxPositions)
            {
                _maxPositions = value;
                Clear();
                _points = [];
            }
        }
    }

    /// <summary>Recorded points, oldest first (the object's current position is not among them).</summary>
    public int positionCount => _count;

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return _points[(_first + index) % _points.Length];
    }

    /// <summary>The ribbon as last built, in world space.</summary>
    public Mesh mesh => _mesh;

    public void Clear()
    {
        _count = 0;
        _first = 0;
        _recordVersion++;
    }

    public override void PrepareForCamera(Camera camera)
    {
        _preparedCamera = camera;
        Build(camera);
    }

    public override bool TryGetDrawable([NotNullWhen(true)] out Mesh? mesh, out Matrix4x4 localToWorld)
    {
        mesh = null;
        localToWorld = Matrix4x4.Identity;
        if (!isVisibleInHierarchy)
        {
            return false;
        }

        if (_builtVersion != _recordVersion)
        {
            Camera? cam = _preparedCamera is { isDestroyed: false } c ? c : (world is null ? null : Camera.FindMain(world));
            Build(cam);
        }

        if (_ribbonPoints < 2)
        {
            return false;
        }

        mesh = _mesh;
        return true;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Clear();
        if (world is { } w)
        {
            _ = w.rendering;
            w.Components<TrailRenderer>().Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        world?.Components<TrailRenderer>().Remove(this);
    }

    protected internal override void OnDestroy() => _mesh.Release();

    /// <summary>Once per frame: forget expired points, then record the position if it moved far enough.</summary>
    internal void Record()
    {
        if (world is null)
        {
            return;
        }

        if (_points.Length != _maxPositions)
        {
            _points = new Vector3[_maxPositions];
            _stamps = new double[_maxPositions];
            _first = 0;
            _count = 0;
        }

        double now = world.time.timeAsDouble;
        while (_count > 0 && now - _stamps[_first] > _time)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }

        if (_emitting && isVisibleInHierarchy)
        {
            Vector3 p = transform.position;
            if (_count == 0 || Vector3.Distance(p, Newest) >= _minVertexDistance)
            {
                if (_count == _points.Length)
                {
                    _first = (_first + 1) % _points.Length;
                    _count--;
                }

                int slot = (_first + _count) % _points.Length;
                _points[slot] = p;
                _stamps[slot] = now;
                _count++;
            }
        }

        // Ages change every frame, so the ribbon is rebuilt every frame there is one.
        _recordVersion++;
    }

    private Vector3 Newest => _points[(_first + _count - 1) % _points.Length];

    private void Build(Camera? camera)
    {
        Vector3 camPos = Vector3.Zero, camForward = Vector3.UnitZ;
        bool ortho = camera is null;
        int cameraVersion = -1;
        if (camera is { isDestroyed: false })
        {
            camPos = camera.transform.position;
            camForward = camera.transform.forward;
            ortho = camera.orthographic;
            cameraVersion = camera.transform.version;
        }
        else
        {
            camera = null;
        }

        if (_meshCapacity != _maxPositions + 1)
        {
            Allocate(_maxPositions + 1);
        }
        else if (_builtVersion == _recordVersion && ReferenceEquals(camera, _builtCamera) && cameraVersion == _builtCameraVersion)
        {
            return;
        }

        _builtVersion = _recordVersion;
        _builtCamera = camera;
        _builtCameraVersion = cameraVersion;

        // Ribbon points: recorded ones oldest first, then the object itself while it emits and has moved on.
        int n = _count;
        bool withHead = false;
        Vector3 head = default;
        if (_emitting && world is not null && _count > 0)
        {
            head = transform.position;
            withHead = Vector3.DistanceSquared(head, Newest) > 1e-12f;
        }

        int total = n + (withHead ? 1 : 0);
        double now = world?.time.timeAsDouble ?? 0d;
        Vector3[] v = _mesh.vertices;
        Color[] colors = _mesh.colors;
        Vector2[] uv = _mesh.uv;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        Vector3 lastSide = Vector3.UnitX;

        for (int i = 0; i < total; i++)
        {
            Vector3 p = RibbonPoint(i, n, withHead, head);
            Vector3 prev = RibbonPoint(Math.Max(i - 1, 0), n, withHead, head);
            Vector3 next = RibbonPoint(Math.Min(i + 1, total - 1), n, withHead, head);
            Vector3 tangent = next - prev;
            Vector3 toCamera = ortho ? -camForward : camPos - p;
            Vector3 side = Vector3.Cross(tangent, toCamera);
            float len = side.Length();
            side = len > 1e-9f ? side / len : lastSide;
            lastSide = side;

            float age = i < n ? (float)(now - _stamps[(_first + i) % _points.Length]) : 0f;
            float t = _time > 0f ? Math.Clamp(age / _time, 0f, 1f) : 1f;
            float w = (_startWidth + ((_endWidth - _startWidth) * t)) * 0.5f;
            v[2 * i] = p + (side * w);
            v[(2 * i) + 1] = p - (side * w);
            Color c = _colorGradient.Evaluate(t);
            colors[2 * i] = colors[(2 * i) + 1] = c;
            // Along the ribbon from the head (0) to the tail (1).
            float along = total > 1 ? 1f - (i / (float)(total - 1)) : 0f;
            uv[2 * i] = new Vector2(along, 1);
            uv[(2 * i) + 1] = new Vector2(along, 0);
            Vector3 e = Vector3.Abs(side * w);
            lo = Vector3.Min(lo, p - e);
            hi = Vector3.Max(hi, p + e);
        }

        // Unused pairs sit on the last point: their triangles have no area.
        Vector3 rest = total > 0 ? v[(2 * total) - 1] : Vector3.Zero;
        int used = 2 * total;
        int stale = 2 * Math.Max(_ribbonPoints, 0);
        for (int k = used; k < stale; k++)
        {
            v[k] = rest;
        }

        if (total > 0 && total < _meshCapacity)
        {
            // The segment after the last point must collapse too, whatever was there before.
            v[used] = rest;
            v[used + 1] = rest;
        }

        _ribbonPoints = total;
        _mesh.bounds = total > 0 ? new Bounds((lo + hi) * 0.5f, hi - lo) : default;
        _mesh.MarkChanged(MeshChannels.Positions | MeshChannels.Colors | MeshChannels.UVs);
    }

    private Vector3 RibbonPoint(int i, int recorded, bool withHead, Vector3 head) =>
        i < recorded ? _points[(_first + i) % _points.Length] : head;

    private void Allocate(int pointCapacity)
    {
        _meshCapacity = pointCapacity;
        _ribbonPoints = 0;
        int segments = pointCapacity - 1;
        var tris = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            int a = 2 * i, t = 6 * i;
            tris[t] = a;
            tris[t + 1] = a + 1;
            tris[t + 2] = a + 2;
            tris[t + 3] = a + 1;
            tris[t + 4] = a + 3;
            tris[t + 5] = a + 2;
        }

        _mesh.vertices = new Vector3[pointCapacity * 2];
        _mesh.colors = new Color[pointCapacity * 2];
        _mesh.uv = new Vector2[pointCapacity * 2];
        _mesh.triangles = tris;
    }
}
