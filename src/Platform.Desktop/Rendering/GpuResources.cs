/*
 * Keeps GPU copies of meshes and textures in step with the objects the app edits, and compiles the
 * shader programs that draw them. Each Sync method looks for its GPU object in the source's
 * nativeHandle, creates it when missing, sends what is out of date and returns something to draw
 * with, or null or 0 when there is nothing. Meshes go by change marks and vertex count, textures
 * by size and version, render targets by size. ShaderProgram.Compile loads a variant through
 * ShaderCode and looks up its uniforms once, after which the Set overloads write to them by
 * location. The code calls OpenGL through Rlgl and Raylib, so it has to run on the thread that
 * owns the graphics context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Rendering;
using Platform.Resources;
using Raylib_cs;
using Material = Platform.Rendering.Material;
using Mesh = Platform.Rendering.Mesh;
using Texture = Platform.Rendering.Texture;
using Texture2D = Platform.Rendering.Texture2D;

namespace Platform.Desktop.Rendering;

/// <summary>A mesh on the GPU: one vertex array, a buffer per channel, a 16-bit index buffer per sub-mesh.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int GlFloat = 0x1406;

    public uint vao;
    public uint positions;
    public uint normals;
    public uint uvs;
    public uint colors;
    /// <summary>
    /// Capacities are bytes allocated on the GPU, not elements in use; they let a smaller upload
    /// reuse the buffer.
    /// </summary>
    public int positionCapacity;
    public int normalCapacity;
    public int uvCapacity;
    public int colorCapacity;
    /// <summary>
    /// The three index arrays run in parallel, one entry per sub-mesh, and SendIndices resizes them
    /// together. An id of 0 means no buffer has been made yet.
    /// </summary>
    public uint[] indexBuffers = [];
    public int[] indexCapacity = [];
    /// <summary>
    /// Indices to draw per sub-mesh; 0 when it is empty or was rejected, even if a buffer from an
    /// earlier upload still exists.
    /// </summary>
    public int[] indexCounts = [];
    public int vertexCount;
    public bool hasNormals;
    public bool hasUvs;
    public bool hasColors;
    public bool tooLarge;

    /// <summary>
    /// Shared by all meshes and overwritten for each sub-mesh, so two index uploads must not run at
    /// the same time.
    /// </summary>
    private static ushort[] _scratch = new ushort[1024];

    /// <summary>Sends the channels the mesh marked as changed, then clears the marks.</summary>
    public static GpuMesh? Sync(Mesh mesh, INativeOwner owner)
    {
        var gpu = mesh.nativeHandle as GpuMesh;
        // The usual path for an unchanged mesh: no GPU call at all. A mesh that is too large also
        // ends here, so its warning is not repeated until it changes.
        if (gpu is not null && mesh.changed == MeshChannels.None)
        {
            return gpu.tooLarge ? null : gpu;
        }

        if (gpu is null)
        {
            gpu = new GpuMesh { vao = Rlgl.LoadVertexArray() };
            mesh.nativeHandle = gpu;
            mesh.native.owner = owner;
        }

        // A new GpuMesh starts with a vertexCount of 0, so a mesh with any vertices counts as
        // resized and sends its channels whatever the marks say.
        gpu.Upload(mesh, mesh.changed);
        mesh.ClearChanged();
        return gpu.tooLarge ? null : gpu;
    }

    /// <summary>Frees the GPU memory; harmless twice. Main thread only.</summary>
    public void Dispose() => Release();

    public void Release()
    {
        if (vao != 0)
        {
            Rlgl.UnloadVertexArray(vao);
        }

        // DeleteBuffer zeroes the id it is given, which is what lets a second Release pass over
        // the buffers without freeing them again.
        DeleteBuffer(ref positions);
        DeleteBuffer(ref normals);
        DeleteBuffer(ref uvs);
        DeleteBuffer(ref colors);
        for (int i = 0; i < indexBuffers.Length; i++)
        {
            DeleteBuffer(ref indexBuffers[i]);
        }

        vao = 0;
    }

    private void Upload(Mesh mesh, MeshChannels changed)
    {
        int n = mesh.vertexCount;
        bool countChanged = n != vertexCount;
        // Stored before the size check on purpose of order: when a mesh shrinks from 70000
        // vertices to 100, the count differs from the stored 70000, so everything skipped while it
        // was too large is sent then, although its marks were cleared.
        vertexCount = n;
        // 16-bit indices reach 0 to 65535, so exactly 65536 vertices still fit and 65537 do not.
        tooLarge = n > ushort.MaxValue + 1;
        if (tooLarge)
        {
            Log.Warning($"desktop: mesh '{mesh.name}' has {n} vertices, more than the renderer's 65536; it is not drawn");
            return;
        }

        // Attribute settings and the index buffer binding are recorded in the bound vertex array,
        // so it must be bound before anything below is sent.
        Rlgl.EnableVertexArray(vao);
        if ((changed & MeshChannels.Positions) != 0 || countChanged)
        {
            SendArray(ref positions, ref positionCapacity, mesh.vertices, ShaderSources.PositionAttribute, 3);
        }

        if ((changed & MeshChannels.Normals) != 0 || countChanged)
        {
            // An optional channel counts only when it has one entry per vertex; a shorter one
            // would make the GPU read past its buffer. This is why a changed vertex count
            // re-checks each channel, marked or not.
            hasNormals = mesh.normals.Length == n && n > 0;
            SendOptional(ref normals, ref normalCapacity, mesh.normals, hasNormals, ShaderSources.NormalAttribute, 3);
        }

        if ((changed & MeshChannels.UVs) != 0 || countChanged)
        {
            hasUvs = mesh.uv.Length == n && n > 0;
            SendOptional(ref uvs, ref uvCapacity, mesh.uv, hasUvs, ShaderSources.UvAttribute, 2);
        }

        if ((changed & MeshChannels.Colors) != 0 || countChanged)
        {
            hasColors = mesh.colors.Length == n && n > 0;
            SendOptional(ref colors, ref colorCapacity, mesh.colors, hasColors, ShaderSources.ColorAttribute, 4);
        }

        // Indices are checked against the vertex count, so a new count means checking them again:
        // a sub-mesh that was rejected may now be valid, or the reverse.
        if ((changed & MeshChannels.Indices) != 0 || countChanged)
        {
            SendIndices(mesh);
        }

        Rlgl.DisableVertexArray();
    }

    private void SendOptional<T>(ref uint buffer, ref int capacity, T[] data, bool present, int attribute, int components)
        where T : unmanaged
    {
        if (present)
        {
            SendArray(ref buffer, ref capacity, data, attribute, components);
        }
        else
        {
            // The buffer may still hold data from an earlier upload; with the attribute off, the
            // shader gets a constant value instead of reading it.
            Rlgl.DisableVertexAttribute((uint)attribute);
        }
    }

    /// <summary>
    /// T must be made of tightly packed floats, as many as components says, because the attribute
    /// is set up as floats with a stride of 0.
    /// </summary>
    private static void SendArray<T>(ref uint buffer, ref int capacity, T[] data, int attribute, int components)
        where T : unmanaged
    {
        int bytes = data.Length * sizeof(T);
        fixed (T* p = data)
        {
            // Reuses the buffer when the data fits. With 12-byte elements, 100 vertices allocate
            // 1200 bytes; a later 80 need 960 and are written in place, while 120 need 1440 and
            // get a new buffer. Capacity stays at 1200 after the smaller write.
            if (buffer != 0 && bytes <= capacity && bytes > 0)
            {
                Rlgl.UpdateVertexBuffer(buffer, p, bytes, 0);
            }
            else
            {
                DeleteBuffer(ref buffer);
                // An empty array pins to a null pointer, so this reserves 4 bytes without copying,
                // which still leaves a real buffer to bind below.
                buffer = Rlgl.LoadVertexBuffer(p, Math.Max(bytes, 4), true);
                capacity = Math.Max(bytes, 4);
            }
        }

        // The attribute reads from whatever buffer is bound when it is set, so set it after every (re)bind.
        Rlgl.EnableVertexBuffer(buffer);
        Rlgl.SetVertexAttribute((uint)attribute, components, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)attribute);
    }

    private void SendIndices(Mesh mesh)
    {
        int subMeshes = mesh.subMeshCount;
        if (indexBuffers.Length != subMeshes)
        {
            // Frees the buffers of sub-meshes that are gone before Resize drops their ids, after
            // which nothing could free them. When the number grows the loop does nothing, and the
            // new entries start at 0.
            for (int i = subMeshes; i < indexBuffers.Length; i++)
            {
                DeleteBuffer(ref indexBuffers[i]);
            }

            Array.Resize(ref indexBuffers, subMeshes);
            Array.Resize(ref indexCapacity, subMeshes);
            Array.Resize(ref indexCounts, subMeshes);
        }

        for (int s = 0; s < subMeshes; s++)
        {
            int[] tris = mesh.GetTriangles(s);
            // Drops a trailing partial triangle: 8 indices become 6.
            int count = tris.Length - (tris.Length % 3);
            bool valid = true;
            if (_scratch.Length < count)
            {
                // At least doubles, so slowly growing meshes do not reallocate each time: from
                // 1024, a need of 1500 gives 2048 and a need of 3000 gives 3000.
                _scratch = new ushort[Math.Max(count, _scratch.Length * 2)];
            }

            for (int i = 0; i < count; i++)
            {
                int index = tris[i];
                // The unsigned comparison also catches negatives, since -1 becomes 4294967295.
                // With at most 65536 vertices, an index that passes is at most 65535, so the cast
                // to ushort loses nothing.
                if ((uint)index >= (uint)vertexCount)
                {
                    valid = false;
                    break;
                }

                _scratch[i] = (ushort)index;
            }

            if (!valid)
            {
                Log.Warning($"desktop: sub-mesh {s} of mesh '{mesh.name}' indexes past its {vertexCount} vertices; it is not drawn");
                // One bad index drops the whole sub-mesh, while the others are still sent and
                // drawn.
                count = 0;
            }

            indexCounts[s] = count;
            if (count == 0)
            {
                continue;
            }

            int bytes = count * sizeof(ushort);
            fixed (ushort* p = _scratch)
            {
                // Updating or loading an element buffer also binds it to the current vertex array,
                // which remembers just one. With several sub-meshes, a draw has to bind the buffer
                // it wants.
                if (indexBuffers[s] != 0 && bytes <= indexCapacity[s])
                {
                    Rlgl.UpdateVertexBufferElements(indexBuffers[s], p, bytes, 0);
                }
                else
                {
                    DeleteBuffer(ref indexBuffers[s]);
                    indexBuffers[s] = Rlgl.LoadVertexBufferElement(p, bytes, true);
                    indexCapacity[s] = bytes;
                }
            }
        }
    }

    private static void DeleteBuffer(ref uint id)
    {
        if (id != 0)
        {
            Rlgl.UnloadVertexBuffer(id);
            id = 0;
        }
    }
}

/// <summary>A texture on the GPU, re-sent when the texture's version moves on.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    public uint id;
    public int width;
    public int height;
    public int version;
    /// <summary>
    /// Minus one stands for nothing applied yet, in wrap too, so the first unforced
    /// ApplyParameters, as SyncTarget makes, does not return early.
    /// </summary>
    public FilterMode filter = (FilterMode)(-1);
    public TextureWrapMode wrap = (TextureWrapMode)(-1);
    public RenderTexture2D target;
    public bool isTarget;

    /// <summary>The levels below the first hold the current pixels.</summary>
    public bool hasMipmaps;

    /// <summary>
    /// Returns the texture id to bind, or 0 when the texture is released, is of a kind not handled
    /// here, or has dropped its pixels without a GPU copy.
    /// </summary>
    public static uint Sync(Texture texture, INativeOwner owner)
    {
        if (texture.isReleased)
        {
            return 0;
        }

        if (texture is RenderTexture rt)
        {
            return SyncTarget(rt, owner).target.Texture.Id;
        }

        if (texture is not Texture2D t2)
        {
            return 0;
        }

        var gpu = texture.nativeHandle as GpuTexture;
        if (t2.pixelsDropped)
        {
            // Nothing left to send again: what the GPU holds is all there is.
            gpu?.ApplyParameters(t2, force: false);
            return gpu?.id ?? 0;
        }

        // An update can only overwrite pixels within the existing size, so a new size needs a new
        // texture.
        if (gpu is null || gpu.width != t2.width || gpu.height != t2.height)
        {
            gpu?.Release();
            gpu = new GpuTexture { width = t2.width, height = t2.height, version = t2.version };
            if (t2.filterMode == FilterMode.Trilinear)
            {
                // Sent with its mipmaps at once: the driver's own generation is slow on a software renderer.
                long bytes = MipChain.ByteCount(t2.width, t2.height, out int levels);
                // A 4 × 4 texture takes 64 + 16 + 4 = 84 bytes over 3 levels. The memory is
                // outside the garbage collector, so the finally block must free it; OpenGL has
                // copied the pixels once LoadTexture returns.
                byte* chain = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes);
                try
                {
                    MipChain.Build(t2.pixels, t2.width, t2.height, new Span<byte>(chain, checked((int)bytes)));
                    gpu.id = Rlgl.LoadTexture(chain, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, levels);
                }
                finally
                {
                    System.Runtime.InteropServices.NativeMemory.Free(chain);
                }

                // Must be set before ApplyParameters, which would otherwise have the driver
                // generate the levels again.
                gpu.hasMipmaps = true;
            }
            else
            {
                fixed (byte* p = t2.pixels)
                {
                    gpu.id = Rlgl.LoadTexture(p, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, 1);
                }
            }

            texture.nativeHandle = gpu;
            texture.native.owner = owner;
            gpu.ApplyParameters(t2, force: true);
            t2.Uploaded();
        }
        else if (gpu.version != t2.version)
        {
            gpu.version = t2.version;
            fixed (byte* p = t2.pixels)
            {
                Rlgl.UpdateTexture(gpu.id, 0, 0, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, p);
            }

            // The update replaced the first level alone, so the smaller levels still show the old
            // pixels.
            gpu.hasMipmaps = false;

            // Forced because filter and wrap are usually unchanged: without it the early return
            // would skip rebuilding the mipmaps of a trilinear texture.
            gpu.ApplyParameters(t2, force: true);
            t2.Uploaded();
        }
        else
        {
            gpu.ApplyParameters(t2, force: false);
        }

        return gpu.id;
    }

    /// <summary>The frame buffer a camera draws into, made or remade to the texture's size.</summary>
    public static GpuTexture SyncTarget(RenderTexture rt, INativeOwner owner)
    {
        var gpu = rt.nativeHandle as GpuTexture;
        if (gpu is null || gpu.width != rt.width || gpu.height != rt.height)
        {
            // Remaking the target loses what was drawn in it, and its texture id may change, so
            // callers should take the id from the returned object each time.
            gpu?.Release();
            gpu = new GpuTexture { width = rt.width, height = rt.height, version = rt.version, isTarget = true };
            gpu.target = Raylib.LoadRenderTexture(rt.width, rt.height);
            gpu.id = gpu.target.Texture.Id;
            rt.nativeHandle = gpu;
            rt.native.owner = owner;
        }

        gpu.ApplyParameters(rt, force: false);
        return gpu;
    }

    /// <summary>Frees the GPU memory; harmless twice. Main thread only.</summary>
    public void Dispose() => Release();

    public void Release()
    {
        if (id == 0)
        {
            return;
        }

        if (isTarget)
        {
            // Unloading the render texture also frees its colour texture, which is what id names
            // here, so id must not be unloaded separately.
            Raylib.UnloadRenderTexture(target);
        }
        else if (id != 0)
        {
            Rlgl.UnloadTexture(id);
        }

        id = 0;
    }

    private void ApplyParameters(Texture t, bool force)
    {
        if (!force && filter == t.filterMode && wrap == t.wrapMode)
        {
            return;
        }

        filter = t.filterMode;
        wrap = t.wrapMode;
        // Linear is the default both ways. A trilinear render target keeps it, as no mipmaps are
        // made for targets. Magnification has no mipmap modes in OpenGL, so trilinear changes
        // minFilter alone.
        int minFilter = Rlgl.TEXTURE_FILTER_LINEAR;
        int magFilter = Rlgl.TEXTURE_FILTER_LINEAR;
        if (filter == FilterMode.Point)
        {
            minFilter = magFilter = Rlgl.TEXTURE_FILTER_NEAREST;
        }
        else if (filter == FilterMode.Trilinear && !isTarget)
        {
            // Reached when a texture turns trilinear after its upload or gets new pixels. The
            // driver builds the levels from what the GPU holds, so this works even after the
            // pixels were dropped.
            if (!hasMipmaps)
            {
                int mipmaps = 1;
                Rlgl.GenTextureMipmaps(id, width, height, PixelFormat.UncompressedR8G8B8A8, &mipmaps);
                hasMipmaps = true;
            }

            minFilter = Rlgl.TEXTURE_FILTER_MIP_LINEAR;
        }

        // Any mode other than Clamp repeats, and both axes get the same setting.
        int glWrap = wrap == TextureWrapMode.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, minFilter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, magFilter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, glWrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, glWrap);
    }
}

/// <summary>A compiled shader variant and the places of its uniforms.</summary>
internal sealed unsafe class ShaderProgram
{
    public uint id;
    /// <summary>
    /// Uniform locations, -1 when this variant does not use the uniform; Set then skips the write.
    /// </summary>
    public int mvp;
    public int model;
    public int normalMatrix;
    public int texST;
    public int texture;
    public int color;
    public int lightDirection;
    public int lightColor;
    public int skyColor;
    public int groundColor;
    public int cutoff;
    public int glFrontSign;

    /// <summary>
    /// Returns null after logging when the variant fails. The defines text must end with a line
    /// break, or its last line runs into the shader source that follows.
    /// </summary>
    public static ShaderProgram? Compile(string defines)
    {
        // GLSL wants the version line first, so the defines go right after it. The match is exact,
        // including the bare line feed; the vertex shader is the same for each variant.
        string fragment = ShaderSources.Fragment.Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal);
        uint id = ShaderCode.Load(ShaderSources.Vertex, fragment);
        if (id == 0)
        {
            Log.Error($"desktop: shader variant '{defines.Trim()}' did not compile");
            return null;
        }

        var p = new ShaderProgram { id = id };
        p.mvp = p.Location("uMvp");
        p.model = p.Location("uModel");
        p.normalMatrix = p.Location("uNormalMatrix");
        p.texST = p.Location("uTexST");
        p.texture = p.Location("uTexture");
        p.color = p.Location("uColor");
        p.lightDirection = p.Location("uLightDirection");
        p.lightColor = p.Location("uLightColor");
        p.skyColor = p.Location("uSkyColor");
        p.groundColor = p.Location("uGroundColor");
        p.cutoff = p.Location("uCutoff");
        p.glFrontSign = p.Location("uGlFrontSign");
        return p;
    }

    public void Release()
    {
        if (id != 0)
        {
            Rlgl.UnloadShaderProgram(id);
            id = 0;
        }
    }

    /// <summary>
    /// The Set overloads write to the program in use, so it must be enabled first. The argument
    /// type picks the overload and must match the shader: Set(loc, 1) sends an int, Set(loc, 1f) a
    /// float.
    /// </summary>
    public static void Set(int location, float value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
        }
    }

    public static void Set(int location, int value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
        }
    }

    public static void Set(int location, Vector3 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    public static void Set(int location, Vector4 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    public static void Set(int location, Matrix4x4 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniformMatrix(location, value);
        }
    }

    private int Location(string name) => ShaderCode.Location(id, name);
}

/// <summary>Compiling a shader pair and finding its uniforms, for every program the renderer makes.</summary>
internal static unsafe class ShaderCode
{
    /// <summary>The linked program, or 0 when it did not compile (the library then hands back its default).</summary>
    public static uint Load(string vertex, string fragment)
    {
        IntPtr vs = Marshal.StringToCoTaskMemUTF8(vertex);
        IntPtr fs = Marshal.StringToCoTaskMemUTF8(fragment);
        try
        {
            uint id = Rlgl.LoadShaderCode((sbyte*)vs, (sbyte*)fs);
            // Turning the default program into 0 also keeps ShaderProgram.Release from deleting
            // the library's own shader.
            return id == Rlgl.GetShaderIdDefault() ? 0 : id;
        }
        finally
        {
            Marshal.FreeCoTaskMem(vs);
            Marshal.FreeCoTaskMem(fs);
        }
    }

    /// <summary>
    /// Gives -1 for a name the linked program does not use, including a uniform the shader compiler
    /// removed.
    /// </summary>
    public static int Location(uint program, string name)
    {
        IntPtr s = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            return Rlgl.GetLocationUniform(program, (sbyte*)s);
        }
        finally
        {
            Marshal.FreeCoTaskMem(s);
        }
    }
}
