using System.Collections.Concurrent;
using System.Numerics;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Raylib_cs;
using Material = Platform.Rendering.Material;
using Mesh = Platform.Rendering.Mesh;
using Texture = Platform.Rendering.Texture;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Draws a world's cameras through rlgl: each enabled camera in depth order, with its clear flags, culling
/// mask, viewport and target texture; opaque objects first, then transparent ones by render queue and from
/// back to front. Meshes are front-facing when their triangles run clockwise as seen from the front (the
/// left-handed convention); texture coordinate (0, 0) is the image's bottom-left corner while texture rows
/// are stored top-down, and render textures are drawn so their rows are top-down too. With the edge pass the
/// perspective cameras that draw into the window draw into its texture instead, and the pass writes the window
/// before the first orthographic (GUI) camera, so the GUI's text and sprites stay as sharp as they were drawn.
/// </summary>
public sealed unsafe class GlRenderer : IDisposable, INativeOwner
{
    /// <summary>
    /// Passed as they are to Rlgl.SetCullFace; DrawOne adds -1 for no culling.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    // View-space depth 0..1 to GL's -1..1 clip range: z' = 2z - w.
    private static readonly Matrix4x4 DepthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    // Frame buffers are read bottom row first; drawing them upside down keeps their rows top-down like every texture.
    private static readonly Matrix4x4 FlipY = Matrix4x4.CreateScale(1, -1, 1);

    private readonly ShaderProgram?[] _programs = new ShaderProgram?[4];
    private readonly ConcurrentQueue<object> _releases = new();
    private readonly CameraDepthComparer _cameraOrder = new();
    // A comparison made once: sorting through an IComparer wraps it in a new delegate on every call.
    private readonly Comparison<Draw> _drawOrder = DrawComparer.Compare;
    private Camera[] _cameras = new Camera[8];
    private Draw[] _draws = new Draw[256];
    private int _drawCount;
    private readonly EdgePass? _edgePass;
    private uint _white;
    private int _frame;
    private bool _disposed;

    /// <summary>Direction the light travels, in world space.</summary>
    public Vector3 lightDirection = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.55f));

    public Vector3 lightColor = new(0.78f, 0.75f, 0.68f);

    public Vector3 skyColor = new(0.50f, 0.53f, 0.60f);

    public Vector3 groundColor = new(0.30f, 0.27f, 0.24f);

    /// <param name="smoothEdges">Antialias the 3D scene with the edge pass (the window then has no samples of its own).</param>
    public GlRenderer(bool smoothEdges = false)
    {
        _programs[(int)ProgramKind.Lit] = ShaderProgram.Compile("#define LIT\n");
        _programs[(int)ProgramKind.Unlit] = ShaderProgram.Compile("");
        _programs[(int)ProgramKind.Cutout] = ShaderProgram.Compile("#define ALPHA_TEST\n");
        _programs[(int)ProgramKind.Particle] = ShaderProgram.Compile("#define PARTICLE\n");
        byte* white = stackalloc byte[] { 255, 255, 255, 255 };
        _white = Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        if (smoothEdges)
        {
            _edgePass = EdgePass.Create();
        }
    }

    /// <summary>True when the 3D scene is antialiased by the edge pass.</summary>
    public bool smoothsEdges => _edgePass is not null;

    private enum ProgramKind
    {
        Lit = 0,
        Unlit = 1,
        Cutout = 2,
        Particle = 3,
    }

    private enum Blend : byte
    {
        None,
        Alpha,
        Additive,
    }

    /// <summary>Draws every camera of the world into the window (size in pixels) or its target texture.</summary>
    public void Render(World world, int windowWidth, int windowHeight)
    {
        _frame++;
        FreeReleased();
        ComponentList<Camera> all = world.Components<Camera>();
        int cameraCount = 0;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].isActiveAndEnabled)
            {
                if (cameraCount == _cameras.Length)
                {
                    Array.Resize(ref _cameras, cameraCount * 2);
                }

                _cameras[cameraCount++] = all[i];
            }
        }

        // Stable, so cameras of equal depth keep the order they were enabled in.
        InsertionSort(_cameras, cameraCount, _cameraOrder);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        if (cameraCount == 0)
        {
            Clear(0, 0, windowWidth, windowHeight, Platform.Color.black, color: true);
        }

        // 0: drawing to the window; otherwise the edge pass's frame buffer, until the pass has run.
        uint windowTarget = 0;
        bool passDone = _edgePass is null;
        for (int i = 0; i < cameraCount; i++)
        {
            Camera camera = _cameras[i];
            if (!passDone && camera.targetTexture is not { isReleased: false })
            {
                if (!camera.orthographic)
                {
                    windowTarget = _edgePass!.Target(windowWidth, windowHeight);
                }
                else
                {
                    // Whatever the window shows from here on is drawn over the scene, not smoothed with it.
                    if (windowTarget != 0)
                    {
                        _edgePass!.Resolve(windowWidth, windowHeight);
                        windowTarget = 0;
                    }

                    passDone = true;
                }
            }

            RenderCamera(world, camera, windowWidth, windowHeight, windowTarget);
        }

        if (windowTarget != 0)
        {
            _edgePass!.Resolve(windowWidth, windowHeight);
        }

        Array.Clear(_cameras, 0, cameraCount);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Frees GPU memory of assets released since the last frame; main thread only.</summary>
    public void FreeReleased()
    {
        while (_releases.TryDequeue(out object? handle))
        {
            switch (handle)
            {
                case GpuMesh m:
                    m.Release();
                    break;
                case GpuTexture t:
                    t.Release();
                    break;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        FreeReleased();
        foreach (ShaderProgram? p in _programs)
        {
            p?.Release();
        }

        Rlgl.UnloadTexture(_white);
        _edgePass?.Dispose();
    }

    // Release may come from any thread; GL calls may not. After this renderer is gone the handle is freed at once.
    void INativeOwner.Release(NativeToken token)
    {
        token.owner = null;
        if (_disposed)
        {
            token.Free();
            return;
        }

        if (token.handle is { } handle)
        {
            token.handle = null;
            _releases.Enqueue(handle);
        }
    }

    private void RenderCamera(World world, Camera camera, int windowWidth, int windowHeight, uint windowTarget)
    {
        int targetW = windowWidth, targetH = windowHeight;
        bool toTexture = camera.targetTexture is { isReleased: false };
        if (toTexture)
        {
            GpuTexture target = GpuTexture.SyncTarget(camera.targetTexture!, this);
            Rlgl.EnableFramebuffer(target.target.Id);
            targetW = target.width;
            targetH = target.height;
        }
        else if (windowTarget != 0)
        {
            // The edge pass's texture has the window's size and row order: the camera draws as it would there.
            Rlgl.EnableFramebuffer(windowTarget);
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }

        Rect r = camera.rect;
        int x = Math.Clamp((int)MathF.Round(r.x * targetW), 0, targetW);
        int y = Math.Clamp((int)MathF.Round(r.y * targetH), 0, targetH);
        int w = Math.Clamp((int)MathF.Round(r.width * targetW), 0, targetW - x);
        int h = Math.Clamp((int)MathF.Round(r.height * targetH), 0, targetH - y);
        if (w <= 0 || h <= 0)
        {
            return;
        }

        // A camera drawing into a texture lays its rows top-down, so its y flips in the frame buffer.
        int glY = toTexture ? targetH - y - h : y;
        Rlgl.Viewport(x, glY, w, h);
        switch (camera.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                Clear(x, glY, w, h, camera.backgroundColor, color: true);
                break;
            case CameraClearFlags.Depth:
                Clear(x, glY, w, h, camera.backgroundColor, color: false);
                break;
        }

        Matrix4x4 view = camera.worldToCameraMatrix;
        Matrix4x4 projection = camera.projectionMatrix * DepthToGl;
        if (toTexture)
        {
            projection *= FlipY;
        }

        Matrix4x4 viewProjection = view * projection;
        Vector3 eye = camera.transform.position;
        Vector3 forward = camera.transform.forward;
        Collect(world, camera, eye, forward);
        _draws.AsSpan(0, _drawCount).Sort(_drawOrder);
        var state = new DrawState { program = null, blend = (Blend)255, cull = -2, depthWrite = -1 };
        for (int i = 0; i < _drawCount; i++)
        {
            DrawOne(in _draws[i], viewProjection, toTexture, ref state);
        }

        Array.Clear(_draws, 0, _drawCount);
        _drawCount = 0;
    }

    private void Collect(World world, Camera camera, Vector3 eye, Vector3 forward)
    {
        ComponentList<Renderer> renderers = world.Components<Renderer>();
        int mask = camera.cullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer renderer = renderers[i];
            if (!renderer.isVisibleInHierarchy || (mask & (1 << renderer.sceneObject.layer)) == 0)
            {
                continue;
            }

            renderer.PrepareForCamera(camera);
            if (!renderer.TryGetDrawable(out Mesh? mesh, out Matrix4x4 localToWorld))
            {
                continue;
            }

            GpuMesh? gpu = GpuMesh.Sync(mesh, this);
            if (gpu is null || gpu.vertexCount == 0)
            {
                continue;
            }

            Vector3 center = Vector3.Transform(mesh.bounds.center, localToWorld);
            float distance = Vector3.Dot(center - eye, forward);
            // How far the bounds reach beyond their centre along the view: opaque draws sort by their far side,
            // so what surrounds the camera (the room) comes after what stands in it and is hidden where covered.
            Vector3 e = mesh.bounds.extents;
            float reach = MathF.Abs(e.X * Vector3.Dot(new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13), forward))
                + MathF.Abs(e.Y * Vector3.Dot(new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23), forward))
                + MathF.Abs(e.Z * Vector3.Dot(new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33), forward));
            Material?[] materials = renderer.sharedMaterials;
            int subMeshes = gpu.indexCounts.Length;
            for (int s = 0; s < subMeshes && s < materials.Length; s++)
            {
                Material? material = materials[s];
                if (material is null || gpu.indexCounts[s] == 0)
                {
                    continue;
                }

                if (_drawCount == _draws.Length)
                {
                    Array.Resize(ref _draws, _drawCount * 2);
                }

                int queue = material.renderQueue;
                _draws[_drawCount++] = new Draw
                {
                    mesh = gpu,
                    subMesh = s,
                    material = material,
                    localToWorld = localToWorld,
                    queue = queue,
                    transparent = queue >= 2500,
                    distance = queue >= 2500 ? distance : distance + reach,
                    order = _drawCount,
                };
            }
        }
    }

    private void DrawOne(in Draw d, Matrix4x4 viewProjection, bool flipped, ref DrawState state)
    {
        Material m = d.material;
        (ProgramKind kind, Blend blend, bool depthWrite, bool cullOff) = Classify(m, d.transparent);
        ShaderProgram? program = _programs[(int)kind] ?? _programs[(int)ProgramKind.Unlit];
        if (program is null)
        {
            return;
        }

        if (!ReferenceEquals(program, state.program))
        {
            state.program = program;
            Rlgl.EnableShader(program.id);
            ShaderProgram.Set(program.texture, 0);
            ShaderProgram.Set(program.lightDirection, Vector3.Normalize(lightDirection));
            ShaderProgram.Set(program.lightColor, lightColor);
            ShaderProgram.Set(program.skyColor, skyColor);
            ShaderProgram.Set(program.groundColor, groundColor);
        }

        if (blend != state.blend)
        {
            state.blend = blend;
            if (blend == Blend.None)
            {
                Rlgl.DisableColorBlend();
            }
            else
            {
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(blend == Blend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            }
        }

        int depth = depthWrite ? 1 : 0;
        if (depth != state.depthWrite)
        {
            state.depthWrite = depth;
            if (depthWrite)
            {
                Rlgl.EnableDepthMask();
            }
            else
            {
                Rlgl.DisableDepthMask();
            }
        }

        // Clockwise fronts are GL's back faces; a mirroring model matrix or a flipped target swaps that.
        bool mirrored = d.localToWorld.GetDeterminant() < 0;
        bool glFrontIsOurs = mirrored ^ flipped;
        int cull = m.doubleSided || cullOff ? -1 : glFrontIsOurs ? CullBack : CullFront;
        if (cull != state.cull)
        {
            state.cull = cull;
            if (cull < 0)
            {
                Rlgl.DisableBackfaceCulling();
            }
            else
            {
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(cull);
            }
        }

        ShaderProgram.Set(program.glFrontSign, glFrontIsOurs ? 1f : -1f);
        ShaderProgram.Set(program.mvp, d.localToWorld * viewProjection);
        ShaderProgram.Set(program.model, d.localToWorld);
        Matrix4x4 normal = Matrix4x4.Invert(d.localToWorld, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        ShaderProgram.Set(program.normalMatrix, normal);
        Platform.Color c = m.color;
        if (kind == ProgramKind.Particle && m.HasProperty("_TintColor"))
        {
            c = m.GetColor("_TintColor");
        }

        ShaderProgram.Set(program.color, new Vector4(c.r, c.g, c.b, c.a));
        ShaderProgram.Set(program.texST, new Vector4(m.mainTextureScale, m.mainTextureOffset.X, m.mainTextureOffset.Y));
        ShaderProgram.Set(program.cutoff, m.HasProperty("_Cutoff") ? m.GetFloat("_Cutoff") : 0.5f);

        Texture? texture = m.mainTexture;
        uint textureId = texture is null ? 0 : GpuTexture.Sync(texture, this);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId != 0 ? textureId : _white);

        GpuMesh mesh = d.mesh;
        Rlgl.EnableVertexArray(mesh.vao);
        SetDefaults(mesh);
        Rlgl.EnableVertexBufferElement(mesh.indexBuffers[d.subMesh]);
        Rlgl.DrawVertexArrayElements(0, mesh.indexCounts[d.subMesh], null);
        Rlgl.DisableVertexArray();
    }

    // Channels a mesh lacks read GL's constant attribute value instead.
    private static void SetDefaults(GpuMesh mesh)
    {
        // These defaults are context state, not part of the mesh's vertex array, so they are set
        // again before each draw that needs them. Missing normals point up, missing texture
        // coordinates are (0, 0) and missing colours are white.
        if (!mesh.hasNormals)
        {
            Vector3 up = Vector3.UnitY;
            Rlgl.SetVertexAttributeDefault(ShaderSources.NormalAttribute, &up, (int)ShaderAttributeDataType.Vec3, 3);
        }

        if (!mesh.hasUvs)
        {
            Vector2 zero = Vector2.Zero;
            Rlgl.SetVertexAttributeDefault(ShaderSources.UvAttribute, &zero, (int)ShaderAttributeDataType.Vec2, 2);
        }

        if (!mesh.hasColors)
        {
            Vector4 white = Vector4.One;
            Rlgl.SetVertexAttributeDefault(ShaderSources.ColorAttribute, &white, (int)ShaderAttributeDataType.Vec4, 4);
        }
    }

    /// <summary>
    /// The first match wins, so the exact additive name must be tested before the Particles prefix.
    /// Particle, UI and Cutout materials ignore the transparent flag: a UI material in queue 2000
    /// still blends and writes no depth. For the rest the flag decides, so a name starting with
    /// Unlit in queue 3000 gives Unlit, Alpha and no depth write; unknown names are lit.
    /// </summary>
    private static (ProgramKind Kind, Blend Blend, bool DepthWrite, bool CullOff) Classify(Material m, bool transparent)
    {
        string s = m.shader;
        if (s == "Particles/Additive")
        {
            return (ProgramKind.Particle, Blend.Additive, false, true);
        }

        if (s.StartsWith("Particles", StringComparison.Ordinal))
        {
            return (ProgramKind.Particle, Blend.Alpha, false, true);
        }

        if (s == "GUI" || s.StartsWith("UI", StringComparison.Ordinal))
        {
            return (ProgramKind.Unlit, Blend.Alpha, false, true);
        }

        if (s == "Cutout")
        {
            return (ProgramKind.Cutout, Blend.None, true, false);
        }

        ProgramKind kind = s.StartsWith("Unlit", StringComparison.Ordinal) ? ProgramKind.Unlit : ProgramKind.Lit;
        return transparent ? (kind, Blend.Alpha, false, false) : (kind, Blend.None, true, false);
    }

    private static void Clear(int x, int y, int w, int h, Platform.Color background, bool color)
    {
        // A clear ignores the viewport, so the scissor box is what confines it to the camera's
        // area.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        // Clearing obeys the write masks: depth must be writable, and masking colour leaves a depth-only clear.
        Rlgl.EnableDepthMask();
        if (color)
        {
            Rlgl.ClearColor(ToByte(background.r), ToByte(background.g), ToByte(background.b), ToByte(background.a));
        }
        else
        {
            Rlgl.ColorMask(false, false, false, false);
        }

        Rlgl.ClearScreenBuffers();
        // Colour writes must come back on after a depth-only clear, or the draws that follow would
        // leave no colour.
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Out-of-range colours are clamped: 0.5 gives 128, 1.2 gives 306 and then 255, and negative
    /// values give 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void InsertionSort<T>(T[] items, int count, IComparer<T> comparer)
    {
        for (int i = 1; i < count; i++)
        {
            T item = items[i];
            int j = i - 1;
            // Only strictly greater items move, which is what keeps equal ones in order. The work
            // grows with the square of the count, so this suits short lists such as cameras.
            while (j >= 0 && comparer.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = item;
        }
    }

    private struct Draw
    {
        public GpuMesh mesh;
        public int subMesh;
        public Material material;
        public Matrix4x4 localToWorld;
        public int queue;
        public bool transparent;
        public float distance;
        /// <summary>
        /// Position in collection order, unique within one camera's list.
        /// </summary>
        public int order;
    }

    /// <summary>
    /// What the previous draw of this camera left set, so that DrawOne can skip repeated GL calls.
    /// </summary>
    private struct DrawState
    {
        public ShaderProgram? program;
        public Blend blend;
        public int cull;
        public int depthWrite;
    }

    private sealed class CameraDepthComparer : IComparer<Camera>
    {
        public int Compare(Camera? a, Camera? b) => a!.depth.CompareTo(b!.depth);
    }

    // Opaque: by queue, then front to back (less overdraw). Transparent: by queue, then back to front.
    private static class DrawComparer
    {
        public static int Compare(Draw a, Draw b)
        {
            int c = a.queue.CompareTo(b.queue);
            if (c != 0)
            {
                return c;
            }

            c = a.transparent ? b.distance.CompareTo(a.distance) : a.distance.CompareTo(b.distance);
            return c != 0 ? c : a.order.CompareTo(b.order);
        }
    }
}
