/*
 * Writes the effect files that EffectTemplates produces into a temporary folder, loads them
 * through a ResourceStore and plays them in a headless world. xUnit makes a new instance of the
 * class for each test case, so the constructor gives a case its own files, store and world, and
 * Dispose takes them down afterwards. The tests instantiate a template, advance simulated time
 * through the host, then read particle counts, script fields and the objects still in the world.
 */
using System.Numerics;
using AssetForge.Effects;
using Pelu.Letters.Effects;
using Platform;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Letters;

/// <summary>The effect templates as the tool writes them, loaded through the store with the app's scripts, and played.</summary>
public sealed class EffectTemplateTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases and parallel runs from writing into, or deleting, each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pelu-fx-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(frameDeltaTime: 1f / 60f);

    public EffectTemplateTests()
    {
        foreach ((string path, Func<byte[]> make) in EffectTemplates.Products)
        {
            string file = Path.Combine(_root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, make());
        }

        _host.world.resources = new ResourceStore(_root);
        // The script types must be known to the store before a test's first Load, because the
        // effect files name scripts from this assembly.
        _host.world.resources.RegisterScriptAssembly(typeof(IceCreamScript).Assembly);
        World.Current = _host.world;
    }

    public void Dispose()
    {
        // The world goes down first, while the folder its store reads from still exists.
        _host.world.Shutdown();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The store is asked for paths without an extension, so the product's extension is cut off
    /// here and the case names match the load paths.
    /// </summary>
    public static TheoryData<string> Templates => [.. EffectTemplates.Products.Select(p => Path.ChangeExtension(p.Path, null))];

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_template_loads_without_a_warning_plays_lightly_and_is_gone_or_steady_after_a_while(string path)
    {
        using LogCapture log = Log.Capture();
        SceneObject template = _host.world.resources.Load<SceneObject>(path)!;
        Assert.NotNull(template);
        SceneObject fx = _host.world.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity);
        int most = 0;
        // 240 steps of 1/60 second make 4 simulated seconds. The peak is sampled after each step,
        // since a burst that is over by the end would not show in a final count.
        for (int i = 0; i < 240; i++)
        {
            _host.Step();
            int alive = _host.world.FindObjectsOfType<ParticleSystem>().Sum(p => p.particleCount);
            most = Math.Max(most, alive);
        }

        Assert.Empty(log.Warnings);
        Assert.True(most <= 300, $"{most} particles at once");
        Assert.True(_host.world.FindObjectsOfType<ParticleSystem>().All(p => p.main.maxParticles <= 150));
        bool oneShot = path is "Effects/SparkleExplosion" or "Effects/MagicCone" or "Effects/Twinkle" or "Effects/Trail" or "Effects/MagicBurst";
        // SparkleExplosion is one-shot too but is left out of the check for self-removal; the next
        // test covers how it ends.
        if (oneShot && path != "Effects/SparkleExplosion")
        {
            // Every copy it made has removed itself as well.
            Assert.True(fx.isDestroyed);
            Assert.Empty(_host.world.FindObjectsOfType<SM_destroyThisTimed>());
            Assert.Empty(_host.world.FindObjectsOfType<MagicalConeAnimator>());
        }
        else if (!oneShot)
        {
            Assert.True(most > 0 || fx.GetComponentsInChildren<MeshRenderer>().Length > 0, "the effect shows something");
        }
    }

    [Fact]
    public void The_sparkle_explosion_lives_as_long_as_its_root_system_says_and_bursts_at_once()
    {
        SceneObject template = _host.world.resources.Load<SceneObject>("Effects/SparkleExplosion")!;
        ParticleSystem root = template.GetComponent<ParticleSystem>()!;
        Assert.Equal(EffectTemplates.ExplosionSeconds, root.main.duration);
        SceneObject fx = _host.world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        _host.RunSeconds(0.15f);
        Assert.True(fx.GetComponentsInChildren<ParticleSystem>().Sum(p => p.particleCount) > 50);
        // The glints flip through the twinkle sheet a quarter at a time.
        UVTextureAnimator glints = fx.GetComponentInChildren<UVTextureAnimator>()!;
        // A scale of 0.25 on both axes shows one cell of a 4 by 4 sheet.
        Assert.Equal(new Vector2(0.25f, 0.25f), glints.GetComponent<Renderer>()!.sharedMaterial!.mainTextureScale);
        _host.RunSeconds(EffectTemplates.ExplosionSeconds);
        Assert.True(fx.GetComponentsInChildren<ParticleSystem>().All(p => p.particleCount == 0), "every star has gone by the end");
    }

    [Fact]
    public void The_magic_burst_scatters_nine_copies_round_itself()
    {
        SceneObject fx = _host.world.Instantiate(_host.world.resources.Load<SceneObject>("Effects/MagicBurst")!, new Vector3(2, 1, 0), Quaternion.Identity);
        SM_instanceGenerator g = fx.GetComponent<SM_instanceGenerator>()!;
        Assert.Equal(4, g.createThis!.Length);
        Assert.All(g.createThis, t => Assert.NotNull(t));
        // The counter must have reached nine within 1.5 seconds, while at least two of the timed
        // copies are still alive.
        _host.RunSeconds(1.5f);
        Assert.Equal(9, g.effectCounter);
        Assert.True(_host.world.FindObjectsOfType<SM_destroyThisTimed>().Length >= 2);
    }

    [Fact]
    public void The_trail_swirls_and_its_ribbon_fades_to_nothing()
    {
        SceneObject fx = _host.world.Instantiate(_host.world.resources.Load<SceneObject>("Effects/Trail")!, Vector3.Zero, Quaternion.Identity);
        TrailRenderer trail = fx.GetComponentInChildren<TrailRenderer>()!;
        SM_trailFade fade = trail.GetComponent<SM_trailFade>()!;
        Assert.Same(trail, fade.thisTrail);
        _host.RunSeconds(0.5f);
        Assert.True(trail.positionCount > 5);
        Assert.Equal(1f, fade.alpha);
        // By now 1.55 seconds have passed: alpha was still full at 0.5 and must be exactly zero
        // here.
        _host.RunSeconds(1.05f);
        Assert.Equal(0f, fade.alpha);
    }
}
