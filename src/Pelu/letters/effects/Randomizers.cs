using System.Numerics;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>Plays its animator's default clip at a random speed, so copies of an effect do not move in step.</summary>
public sealed class SM_animSpeedRandomizer : SceneScript
{
    public float minSpeed = 0.7f;
    public float maxSpeed = 1.5f;

    protected override void Start()
    {
        if (GetComponent<ClipAnimator>() is { clip: { } clip } a && a[clip.name] is { } state)
        {
            state.speed = Random.Range(minSpeed, maxSpeed);
        }
    }
}

/// <summary>Makes its trail between a third and 1⅓ of its width, a little wider at the head than at the tail.</summary>
public sealed class TrailRandomizer : SceneScript
{
    protected override void Start()
    {
        if (GetComponent<TrailRenderer>() is { } trail)
        {
            float w = Random.Range(0.333f, 1.333f) * trail.startWidth;
            trail.startWidth = 1.1f * w;
            trail.endWidth = 0.9f * w;
        }
    }
}

/// <summary>A random uniform size between <see cref="minScale"/> and <see cref="maxScale"/>.</summary>
public sealed class SM_randomScale : SceneScript
{
    public float minScale = 1f;
    public float maxScale = 2f;

    protected override void Start()
    {
        float s = Random.Range(minScale, maxScale);
        transform.localScale = new Vector3(s, s, s);
    }
}

/// <summary>Spins its object about its own axes, degrees per second.</summary>
public sealed class SM_rotateThis : SceneScript
{
    public float rotationSpeedX = 90f;
    public float rotationSpeedY;
    public float rotationSpeedZ;

    protected override void Update() =>
        transform.Rotate(new Vector3(rotationSpeedX, rotationSpeedY, rotationSpeedZ) * Time.deltaTime, Space.Self);
}

/// <summary>Removes its object <see cref="destroyTIme"/> seconds after it starts.</summary>
public sealed class SM_destroyThisTimed : SceneScript
{
    public float destroyTIme = 5f;

    protected override void Start() => SceneObject.Destroy(sceneObject, destroyTIme);
}

/// <summary>A marker on effect roots; it does nothing.</summary>
public sealed class SM_effectCaster : SceneScript
{
}
