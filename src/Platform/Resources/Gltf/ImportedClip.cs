using System.Numerics;
using Platform.Scene;

namespace Platform.Resources.Gltf;

/// <summary>How a clip continues past its end.</summary>
public enum ClipWrap
{
    Default = 0,
    Once = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}

/// <summary>The transform channel a curve drives.</summary>
public enum CurveProperty
{
    LocalPosition = 0,
    LocalRotation = 1,
    LocalScale = 2,
}

public enum CurveInterpolation
{
    Step = 0,
    Linear = 1,

    /// <summary>Hermite spline with a tangent in and out per key (units per second).</summary>
    CubicSpline = 2,
}

/// <summary>
/// Keys of one transform channel of one node, already in the engine's left-handed frame. Positions and
/// scales use x, y, z of each value; rotations are quaternions (x, y, z, w).
/// </summary>
public sealed class ImportedCurve
{
    /// <summary>Path of child names from the animated object to the target ("" for the object itself).</summary>
    public string path = "";

    public CurveProperty property;

    public CurveInterpolation interpolation = CurveInterpolation.Linear;

    public float[] times = [];

    public Vector4[] values = [];

    /// <summary>Only for <see cref="CurveInterpolation.CubicSpline"/>: one per key.</summary>
    public Vector4[] inTangents = [];

    public Vector4[] outTangents = [];
}

/// <summary>A method called by name on the animated object's scripts when the clip passes a time.</summary>
public sealed class ImportedClipEvent
{
    public float time;

    public string functionName = "";

    public float floatParameter;

    public int intParameter;

    public string stringParameter = "";
}

/// <summary>One glTF animation as clip data: curves relative to the object that holds it, length, wrap, events.</summary>
public sealed class ImportedClip
{
    public string name = "";

    /// <summary>Seconds: the latest key time of any channel.</summary>
    public float length;

    public ClipWrap wrapMode;

    public ImportedCurve[] curves = [];

    public ImportedClipEvent[] events = [];
}

/// <summary>
/// The clips a model gives one of its objects, with the animator settings from the node's extras. Clip data
/// is shared between copies of a template, like any asset.
/// </summary>
public sealed class ImportedAnimator : Component
{
    public ImportedClip[] clips = [];

    /// <summary>The clip to play first; empty for the first clip.</summary>
    public string defaultClip = "";

    public bool playAutomatically = true;

    public ImportedClip? GetClip(string clipName)
    {
        foreach (ImportedClip c in clips)
        {
            if (c.name == clipName)
            {
                return c;
            }
        }

        return null;
    }
}
