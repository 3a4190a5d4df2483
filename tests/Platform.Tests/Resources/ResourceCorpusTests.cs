/*
 * Feeds damaged model, image, wave and ogg files to the resource store and checks how it refuses
 * them. A valid file is built or read, Truncations and Mutations derive broken copies from it with
 * fixed seeds, and LoadAll writes the copies to a temporary asset folder, loads them and counts
 * the refusals. The tests compare that count with what the format can detect: cut models and
 * damaged images must all be refused, the other cases need a minimum number. A separate test loads
 * the undamaged files, so a refusal can be put down to the damage.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Platform.Tests.Text;
using SharpGLTF.Schema2;
using Xunit;

namespace Platform.Tests.Resources;

/// <summary>
/// Damaged files of every kind the store decodes: cut short and with bytes changed (fixed seeds). Nothing may
/// throw; a file that is refused costs exactly one warning and counts as missing.
/// </summary>
public sealed class ResourceCorpusTests : IDisposable
{
    private readonly TempAssets _assets = new();
    private int _serial;

    public ResourceCorpusTests()
    {
        // The model from ValidGlb names a script type in its extras, so this assembly is
        // registered before any test loads a file.
        _assets.Store.RegisterScriptAssembly(typeof(ResourceCorpusTests).Assembly);
    }

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// Prefixes of the file at fixed short lengths, near its end and at random lengths. The set
    /// drops duplicates, so the loop draws until it holds count different lengths; the file must be
    /// clearly longer than count or the loop cannot finish. Lengths that reach the full file are
    /// filtered out, so the result can be smaller than count and callers compare with the list's
    /// own size.
    /// </summary>
    private static List<byte[]> Truncations(byte[] valid, int seed, int count)
    {
        var rng = new Random(seed);
        var lengths = new SortedSet<int> { 0, 1, 4, 8, 11, 12, 13, 19, 20, 21, 44, valid.Length / 2, valid.Length - 4, valid.Length - 1 };
        while (lengths.Count < count)
        {
            lengths.Add(rng.Next(1, valid.Length));
        }

        return [.. lengths.Where(l => l < valid.Length).Select(l => valid[..l])];
    }

    /// <summary>Copies with one to four bytes replaced, within the first <paramref name="span"/> bytes.</summary>
    private static List<byte[]> Mutations(byte[] valid, int seed, int count, int span = int.MaxValue)
    {
        var rng = new Random(seed);
        var result = new List<byte[]>();
        span = Math.Min(span, valid.Length);
        for (int i = 0; i < count; i++)
        {
            byte[] copy = (byte[])valid.Clone();
            int changes = rng.Next(1, 5);
            for (int c = 0; c < changes; c++)
            {
                int at = rng.Next(span);
                // XOR with 1 to 255 changes the byte on every draw, where a plain random value
                // could equal the old one: 0x10 ^ 0x01 gives 0x11. The same position may be drawn
                // twice, so a copy can differ in fewer places than changes.
                copy[at] = (byte)(copy[at] ^ rng.Next(1, 256));
            }

            result.Add(copy);
        }

        return result;
    }

    /// <summary>Loads each file under a fresh path; returns how many were refused.</summary>
    private int LoadAll<T>(List<byte[]> files, string extension, bool mustRefuse)
        where T : class
    {
        int refused = 0;
        foreach (byte[] file in files)
        {
            // The serial number gives each file a path the store has not seen, so neither a cached
            // asset nor a remembered failure can answer for it.
            string path = $"Corpus/f{_serial++}";
            _assets.Write(path + extension, file);
            using LogCapture log = Log.Capture();
            T? result = _assets.Store.Load<T>(path);
            // Errors count as well, so a refusal logged at the higher level still has to be the
            // single message. A file that loads may log what it likes.
            int warnings = log.Count(LogLevel.Warning) + log.Count(LogLevel.Error);
            if (result is null)
            {
                refused++;
                Assert.True(warnings == 1, $"{path}{extension} ({file.Length} bytes) was refused with {warnings} warnings: {string.Join(" | ", log.Entries.Select(e => e.Message))}");
            }
            else
            {
                Assert.False(mustRefuse, $"{path}{extension} ({file.Length} bytes) should have been refused");
            }
        }

        return refused;
    }

    /// <summary>
    /// One model with a texture, script extras, a child node, a mesh and an animation, so that a
    /// changed byte can land in any of these. The extras refer to the node "Body", which is created
    /// right after them under that name.
    /// </summary>
    private static byte[] ValidGlb()
    {
        var glb = new TestGlb();
        SharpGLTF.Schema2.Material paint = glb.Material("Paint", new Vector4(1, 0.5f, 0.2f, 1));
        paint.FindChannel("BaseColor")!.Value.SetTexture(0, glb.Png("tex", ResourceStoreTests.Png(4, 4)), null!, SharpGLTF.Schema2.TextureWrapMode.REPEAT, SharpGLTF.Schema2.TextureWrapMode.REPEAT, TextureMipMapFilter.DEFAULT, TextureInterpolationFilter.DEFAULT);
        Node toy = glb.Scene.CreateNode("Toy");
        toy.Extras = TestGlb.Extras("""{"tag": "ClickableObject", "scripts": [{"type": "ToyHelper", "fields": {"n": 4, "up": {"node": "Body"}}}]}""");
        Node body = toy.CreateNode("Body");
        SharpGLTF.Schema2.Mesh mesh = glb.Model.CreateMesh("Body");
        glb.Primitive(mesh, [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], [0, 1, 2, 0, 2, 3], paint,
            normals: [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], uv: [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        body.Mesh = mesh;
        glb.Model.CreateAnimation("bounce").CreateTranslationChannel(body, new Dictionary<float, Vector3> { [0f] = Vector3.Zero, [1f] = Vector3.UnitY }, true);
        return glb.Build();
    }

    /// <summary>
    /// The baseline for the other tests: if an original already failed or warned, their refusal
    /// counts would say nothing about damage.
    /// </summary>
    [Fact]
    public void The_valid_originals_load_without_a_warning()
    {
        _assets.Write("Ok/model.glb", ValidGlb());
        _assets.Write("Ok/image.png", ResourceStoreTests.Png(8, 8));
        _assets.Write("Ok/wave.wav", ResourceStoreTests.Wav());
        _assets.Write("Ok/tone.ogg", RepoFiles.Read("tests/Platform.Tests/Resources/Fixtures/tone8k.ogg"));
        using LogCapture log = Log.Capture();

        Assert.NotNull(_assets.Store.Load<SceneObject>("Ok/model"));
        Assert.NotNull(_assets.Store.Load<Texture2D>("Ok/image"));
        Assert.NotNull(_assets.Store.Load<AudioClip>("Ok/wave"));
        Assert.Equal(2000, _assets.Store.Load<AudioClip>("Ok/tone")!.samples);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Cut_short_models_are_refused_with_one_warning_each()
    {
        List<byte[]> files = Truncations(ValidGlb(), seed: 11, count: 60);
        Assert.Equal(files.Count, LoadAll<SceneObject>(files, ".glb", mustRefuse: true));
    }

    [Fact]
    public void Models_with_changed_bytes_never_throw_and_a_refusal_costs_one_warning()
    {
        byte[] valid = ValidGlb();
        List<byte[]> anywhere = Mutations(valid, seed: 12, count: 300);
        // GLB stores its JSON chunk ahead of the binary one, so changes within the first 600 bytes
        // hit structure rather than vertex or image data.
        List<byte[]> inJson = Mutations(valid, seed: 13, count: 200, span: 600);

        int refused = LoadAll<SceneObject>(anywhere, ".glb", mustRefuse: false) + LoadAll<SceneObject>(inJson, ".glb", mustRefuse: false);

        // Changes in vertex data or names still make a model, but a good share must be caught.
        Assert.InRange(refused, 100, anywhere.Count + inJson.Count);
    }

    [Fact]
    public void Damaged_images_are_all_refused_with_one_warning_each()
    {
        byte[] valid = ResourceStoreTests.Png(8, 8);
        // PNG protects its chunks with checksums, so even a change to one pixel byte has to be
        // noticed; that is why mustRefuse can be true here.
        List<byte[]> files = [.. Truncations(valid, seed: 21, count: 40), .. Mutations(valid, seed: 22, count: 200)];
        Assert.Equal(files.Count, LoadAll<Texture2D>(files, ".png", mustRefuse: true));
    }

    [Fact]
    public void Damaged_wave_files_never_throw_and_a_refusal_costs_one_warning()
    {
        byte[] valid = ResourceStoreTests.Wav(0.1f);
        // The changes stay within the first 44 bytes, the size of a plain PCM WAV header, because
        // an altered sample is still a valid sample. A cut file may load too, hence mustRefuse is
        // false.
        int refused = LoadAll<AudioClip>(Truncations(valid, seed: 31, count: 40), ".wav", mustRefuse: false)
            + LoadAll<AudioClip>(Mutations(valid, seed: 32, count: 200, span: 44), ".wav", mustRefuse: false);
        Assert.True(refused > 0);
    }

    [Fact]
    public void Damaged_ogg_files_never_throw_and_a_refusal_costs_one_warning()
    {
        byte[] valid = RepoFiles.Read("tests/Platform.Tests/Resources/Fixtures/tone8k.ogg");
        int refused = LoadAll<AudioClip>(Truncations(valid, seed: 41, count: 40), ".ogg", mustRefuse: false)
            + LoadAll<AudioClip>(Mutations(valid, seed: 42, count: 200), ".ogg", mustRefuse: false);
        // With no refusal at all, the one-warning check inside LoadAll would not have run and the
        // test would pass without proving anything.
        Assert.True(refused > 0);
    }
}
