using System.Numerics;
using Pelu.Book;
using Pelu.Driver;
using Platform;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Previews;

/// <summary>
/// <c>--scene effects</c>: the book, as <c>--scene book</c> opens it, with keys that set the effect templates off on
/// the letter's place: 1 sparkle explosion, 2 magic burst, 3 magic cone, 4 twinkle, 5 trail, 6 flame, 7 splash,
/// 8 smoke, 9 rainbow. Status field <c>effects</c> lists the effects alive, each with its particles.
/// </summary>
public static class EffectsPreviewScene
{
    public const string Name = "effects";
    public const string StatusField = "effects";

    public static readonly string[] Templates =
    [
        "Effects/SparkleExplosion", "Effects/MagicBurst", "Effects/MagicCone", "Effects/Twinkle",
        "Effects/Trail", "Effects/Flame", "Effects/Splash", "Effects/Smoke", "Effects/Rainbow",
    ];

    internal static void Register()
    {
        SceneRegistry.Register(Name, Build);
        StatusRegistry.Add(StatusField, w => w.FindObjectOfType<EffectKeys>()?.Report());
    }

    public static void Build(World world)
    {
        BookScene.Build(world);
        new SceneObject("EffectKeys", world).AddComponent<EffectKeys>();
    }
}

/// <summary>
/// Sets an effect off on the letter's place for each number key, the letter's object hidden so the effect is
/// seen whole; flames, splash and smoke are removed after a while.
/// </summary>
public sealed class EffectKeys : SceneScript
{
    public const float SteadySeconds = 6f;

    private readonly List<SceneObject> _live = [];

    protected override void Update()
    {
        if (PageFlipper.instance?.CurrObject is { activeSelf: true } letterObject)
        {
            letterObject.SetActive(false);
        }

        for (int i = 0; i < EffectsPreviewScene.Templates.Length; i++)
        {
            if (Input.GetKeyDown(KeyCode.Alpha1 + i))
            {
                Spawn(EffectsPreviewScene.Templates[i]);
            }
        }

        _live.RemoveAll(o => o.isDestroyed);
    }

    private void Spawn(string path)
    {
        if (world?.resources.Load<SceneObject>(path) is not { } template)
        {
            Log.Warning($"effects: \"{path}\" did not load.");
            return;
        }

        Vector3 at = PageFlipper.instance?.objectPlace?.position ?? Vector3.Zero;
        // The smoke pours down, so it starts higher.
        float up = path.EndsWith("Smoke", StringComparison.Ordinal) ? 0.3f : 0.06f;
        // Leaning back as the letter objects do, so what rises is seen from the side rather than end on.
        SceneObject fx = world.Instantiate(template, at + new Vector3(0, up, 0), EulerMath.FromEuler(40f, 12f, 0f));
        if (fx.GetComponent<Pelu.Letters.Effects.SM_destroyThisTimed>() is null && !path.EndsWith("SparkleExplosion", StringComparison.Ordinal))
        {
            // The looping ones have no end of their own here.
            SceneObject.Destroy(fx, SteadySeconds);
        }
        else if (path.EndsWith("SparkleExplosion", StringComparison.Ordinal))
        {
            SceneObject.Destroy(fx, fx.GetComponent<ParticleSystem>()?.main.duration ?? 2f);
        }

        _live.Add(fx);
    }

    internal object Report() => _live.Where(o => !o.isDestroyed).Select(o => new
    {
        name = o.name,
        particles = o.GetComponentsInChildren<ParticleSystem>().Sum(p => p.particleCount),
    }).ToArray();
}
