using System.Numerics;
using SharpGLTF.Schema2;

namespace AssetForge.Objects.Toys;

/// <summary>
/// The moving pieces of a letter object below its animated child (the piece <see cref="Top"/>), each a node
/// with its rest pose and its geometry authored round its own pivot. Clips are written by sampling a pose
/// function: every clip keys every piece, so whichever clip plays last leaves the toy in a pose of its own,
/// never in a stray pose of another.
/// </summary>
internal sealed class ToyRig
{
    public const string Top = "Animated";

    private readonly LetterObject _o;
    private readonly List<Piece> _pieces = [];

    public ToyRig(LetterObject o)
    {
        _o = o;
        _pieces.Add(new Piece(Top, null, Vector3.Zero, Quaternion.Identity) { Node = o.Animated });
    }

    public IReadOnlyList<Piece> Pieces => _pieces;

    public Piece this[string name] => _pieces.Find(p => p.Name == name) ?? throw new ForgeSceneException($"{_o.Name}: no piece {name}");

    /// <summary>A new piece under <paramref name="parent"/>, its pivot at <paramref name="pivot"/> in the parent's space; fill the part returned.</summary>
    public Part Add(string name, string parent, Vector3 pivot, Quaternion? rotation = null, Vector4? brush = null)
    {
        var piece = new Piece(name, this[parent], pivot, rotation ?? Quaternion.Identity);
        piece.Part.Brush = brush;
        _pieces.Add(piece);
        return piece.Part;
    }

    /// <summary>The looping idle.</summary>
    public void Idle(float seconds, Action<float, Pose> pose) => Clip(_o.AnimatedClip("idle", "Loop"), seconds, pose);

    /// <summary>The second idle, played now and then.</summary>
    public void Idle2(float seconds, Action<float, Pose> pose) => Clip(_o.AnimatedClip("idle2"), seconds, pose);

    /// <summary>The action, played with the object's sound from its start.</summary>
    public void Action(float seconds, Action<float, Pose> pose) => Clip(_o.AnimatedClip("action"), seconds, pose);

    /// <summary>
    /// Keys a clip of <paramref name="seconds"/> at <paramref name="rate"/> samples a second: <paramref name="pose"/>
    /// gets the time and a pose that starts at rest for every sample.
    /// </summary>
    public void Clip(Animation clip, float seconds, Action<float, Pose> pose, int rate = 30)
    {
        Realize();
        int n = Math.Max(2, (int)MathF.Ceiling(seconds * rate));
        var samples = new List<Pose>(n + 1);
        for (int k = 0; k <= n; k++)
        {
            var p = new Pose(this);
            pose(seconds * k / n, p);
            samples.Add(p);
        }

        foreach (Piece piece in _pieces)
        {
            GltfKit.Translation(clip, piece.Node!, [.. samples.Select((p, k) => (seconds * k / n, p.Of(piece).Position))]);
            GltfKit.Rotation(clip, piece.Node!, [.. samples.Select((p, k) => (seconds * k / n, p.Of(piece).Rotation))]);
            GltfKit.Scale(clip, piece.Node!, [.. samples.Select((p, k) => (seconds * k / n, p.Of(piece).Scale))]);
        }
    }

    /// <summary>Makes the pieces' nodes (parents first), with their meshes.</summary>
    public void Realize()
    {
        foreach (Piece piece in _pieces.Where(p => p.Node is null))
        {
            Node parent = piece.Parent!.Node!;
            piece.Node = piece.Part.Count > 0
                ? _o.Shape(parent, piece.Name, piece.Part, piece.Position, piece.Rotation)
                : _o.Pivot(parent, piece.Name, piece.Position, piece.Rotation);
        }
    }

    /// <summary>Every vertex of every piece at rest, in toy space.</summary>
    public IEnumerable<Vector3> RestVertices()
    {
        foreach (Piece piece in _pieces)
        {
            foreach (Vector3 v in piece.Part.positions)
            {
                Vector3 p = v;
                for (Piece? at = piece; at is not null; at = at.Parent)
                {
                    p = DetMath.Rotate(at.Rotation, p) + at.Position;
                }

                yield return p;
            }
        }
    }

    /// <summary>
    /// A box collider on the root round the whole toy at rest: the bounds of its vertices in the root's space
    /// (after the lean), <paramref name="margin"/> toy units larger, but never reaching below the page, so a
    /// rigid body is not pushed up off the page by the floor under it.
    /// </summary>
    public void BoxCollider(float margin = 0.04f)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 v in RestVertices())
        {
            Vector3 p = _o.ToRoot(v);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        Vector3 pad = new(margin * _o.Size);
        min = Vector3.Max(min - pad, new Vector3(float.MinValue, 0, float.MinValue));
        max += pad;
        GltfKit.Extras(_o.Root, new System.Text.Json.Nodes.JsonObject
        {
            ["colliders"] = new System.Text.Json.Nodes.JsonArray(Extras.BoxCollider((min + max) / 2, max - min)),
        });
    }

    internal sealed class Piece(string name, Piece? parent, Vector3 position, Quaternion rotation)
    {
        public string Name { get; } = name;

        public Piece? Parent { get; } = parent;

        public Vector3 Position { get; } = position;

        public Quaternion Rotation { get; } = rotation;

        public Part Part { get; } = new();

        public Node? Node { get; set; }
    }

    /// <summary>One sample of a clip: changes from the rest pose, piece by piece.</summary>
    internal sealed class Pose(ToyRig rig)
    {
        private readonly Dictionary<Piece, (Vector3 Move, Quaternion Turn, Vector3 Size)> _changes = [];

        /// <summary>Moves the piece by <paramref name="offset"/> in its parent's space.</summary>
        public Pose Move(string name, Vector3 offset)
        {
            (Vector3 m, Quaternion t, Vector3 s) = Get(name);
            Set(name, (m + offset, t, s));
            return this;
        }

        /// <summary>Turns the piece about its own pivot and axes, after its rest turn.</summary>
        public Pose Turn(string name, Quaternion turn)
        {
            (Vector3 m, Quaternion t, Vector3 s) = Get(name);
            Set(name, (m, DetMath.Mul(t, turn), s));
            return this;
        }

        public Pose Turn(string name, Vector3 axis, double degrees) => Turn(name, DetMath.AxisAngle(DetMath.Normalize(axis), degrees));

        /// <summary>Scales the piece along its own axes.</summary>
        public Pose Size(string name, Vector3 factor)
        {
            (Vector3 m, Quaternion t, Vector3 s) = Get(name);
            Set(name, (m, t, s * factor));
            return this;
        }

        public Pose Size(string name, float factor) => Size(name, new Vector3(factor));

        /// <summary>A squash (below 1) or stretch (above 1) along y that keeps the volume.</summary>
        public Pose Squash(string name, float y)
        {
            float side = 1f / MathF.Sqrt(MathF.Max(0.05f, y));
            return Size(name, new Vector3(side, y, side));
        }

        internal (Vector3 Position, Quaternion Rotation, Vector3 Scale) Of(Piece piece)
        {
            (Vector3 m, Quaternion t, Vector3 s) = _changes.TryGetValue(piece, out var c) ? c : (Vector3.Zero, Quaternion.Identity, Vector3.One);
            return (piece.Position + m, DetMath.Normalize(DetMath.Mul(piece.Rotation, t)), s);
        }

        private (Vector3, Quaternion, Vector3) Get(string name) =>
            _changes.TryGetValue(rig[name], out var c) ? c : (Vector3.Zero, Quaternion.Identity, Vector3.One);

        private void Set(string name, (Vector3, Quaternion, Vector3) value) => _changes[rig[name]] = value;
    }
}

/// <summary>Shapes of time for clips: smooth bumps, springy settles, waves, all from <see cref="DetMath"/>.</summary>
internal static class Timing
{
    /// <summary>0 outside [a, b], rising smoothly to 1 in the middle and back: one bump.</summary>
    public static float Bump(float t, float a, float b)
    {
        if (t <= a || t >= b)
        {
            return 0;
        }

        float x = (t - a) / (b - a);
        return DetMath.Sinf(DetMath.Pi * x) * DetMath.Sinf(DetMath.Pi * x);
    }

    /// <summary>0 before <paramref name="a"/>, 1 after <paramref name="b"/>, smooth between.</summary>
    public static float Step(float t, float a, float b) => DetMath.Smooth((t - a) / (b - a));

    /// <summary>A wave of <paramref name="hz"/> per second.</summary>
    public static float Wave(float t, float hz, float phase = 0) => DetMath.Sinf(2 * DetMath.Pi * ((hz * t) + phase));

    /// <summary>A damped ring after <paramref name="start"/>: starts at 1 and settles to 0.</summary>
    public static float Ring(float t, float start, float hz, float decay)
    {
        if (t < start)
        {
            return 0;
        }

        float x = t - start;
        return (float)(DetMath.Cos(2 * DetMath.Pi * hz * x) * DetMath.Exp(-decay * x));
    }

    /// <summary>A hop: 0 at <paramref name="a"/> and <paramref name="b"/>, 1 halfway, a parabola.</summary>
    public static float Hop(float t, float a, float b)
    {
        if (t <= a || t >= b)
        {
            return 0;
        }

        float x = (t - a) / (b - a);
        return 4 * x * (1 - x);
    }
}
