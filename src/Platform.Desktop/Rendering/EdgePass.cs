using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Antialiasing without samples: the window's 3D cameras draw into a colour texture of the window's size, and
/// two full-screen triangles write it to the window, blending across the edges found by their contrast in
/// brightness (FXAA-style). A software renderer pays for every sample it rasterises, and runs both sides of
/// every branch; so the first triangle copies the flat pixels and leaves the window's depth untouched only at
/// edges, and the second, behind it, is shaded only where the depth test lets it through: at the edges.
/// </summary>
internal sealed unsafe class EdgePass : IDisposable
{
    private const string VertexSource = """
        #version 330
        uniform float uDepth;
        void main()
        {
            // One triangle over the whole viewport: (-1,-1), (3,-1), (-1,3).
            vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
            gl_Position = vec4(p * 2.0 - 1.0, uDepth, 1.0);
        }
        """;

    // The neighbourhood: whole-texel reads (no filtering), clamped to the frame.
    private const string Common = """
        #version 330
        uniform sampler2D uScene;
        uniform vec2 uTexel;
        out vec4 outColor;

        const vec3 Luma = vec3(0.299, 0.587, 0.114);
        const float EdgeMin = 1.0 / 24.0;
        const float EdgeRelative = 1.0 / 8.0;

        float LumaAt(ivec2 p, ivec2 last)
        {
            return dot(texelFetch(uScene, clamp(p, ivec2(0), last), 0).rgb, Luma);
        }

        """;

    private const string Neighbourhood = """
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(uScene, 0) - 1;
            vec3 m = texelFetch(uScene, p, 0).rgb;
            float lNW = LumaAt(p + ivec2(-1, -1), last);
            float lNE = LumaAt(p + ivec2(1, -1), last);
            float lSW = LumaAt(p + ivec2(-1, 1), last);
            float lSE = LumaAt(p + ivec2(1, 1), last);
            float lM = dot(m, Luma);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            bool edge = lMax - lMin >= max(EdgeMin, lMax * EdgeRelative);

        """;

    // Flat pixels are copied and take the depth of the near plane; edges are left to the blend.
    private const string MarkSource = Common + """
        void main()
        {
        """ + Neighbourhood + """
            if (edge)
            {
                discard;
            }

            outColor = vec4(m, 1.0);
        }
        """;

    // Along an edge, texels are averaged on a short line across it, and the wider average is kept unless it
    // overshoots the neighbourhood's range.
    private const string BlendSource = Common + """
        const float ReduceMin = 1.0 / 128.0;
        const float ReduceMul = 1.0 / 8.0;
        const float SpanMax = 8.0;

        void main()
        {
        """ + Neighbourhood + """
            vec2 uv = gl_FragCoord.xy * uTexel;
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * (0.25 * ReduceMul), ReduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SpanMax), vec2(SpanMax)) * uTexel;
            vec3 a = 0.5 * (textureLod(uScene, uv + dir * (1.0 / 3.0 - 0.5), 0.0).rgb
                + textureLod(uScene, uv + dir * (2.0 / 3.0 - 0.5), 0.0).rgb);
            vec3 b = a * 0.5 + 0.25 * (textureLod(uScene, uv - dir * 0.5, 0.0).rgb
                + textureLod(uScene, uv + dir * 0.5, 0.0).rgb);
            float lB = dot(b, Luma);
            outColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;

    private readonly Program _mark;
    private readonly Program _blend;
    private readonly uint _vao;
    private RenderTexture2D _target;
    private int _width;
    private int _height;

    private EdgePass(Program mark, Program blend)
    {
        _mark = mark;
        _blend = blend;
        // A core profile draws only with a vertex array bound, even one without attributes.
        _vao = Rlgl.LoadVertexArray();
    }

    /// <summary>The pass, or null (logged) when its shaders do not compile here.</summary>
    public static EdgePass? Create()
    {
        Program? mark = Program.Compile(MarkSource);
        Program? blend = Program.Compile(BlendSource);
        if (mark is null || blend is null)
        {
            mark?.Release();
            blend?.Release();
            Log.Error("desktop: the edge-smoothing shaders did not compile; drawing without antialiasing");
            return null;
        }

        return new EdgePass(mark, blend);
    }

    /// <summary>The frame buffer the 3D cameras draw into this frame, (re)made at the window's size.</summary>
    public uint Target(int width, int height)
    {
        if (_target.Id == 0 || width != _width || height != _height)
        {
            ReleaseTarget();
            _target = Raylib.LoadRenderTexture(width, height);
            _width = width;
            _height = height;
            // Linear reads between texels, and none past the frame's border.
            uint texture = _target.Texture.Id;
            Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(texture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(texture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }

        return _target.Id;
    }

    /// <summary>
    /// Writes the smoothed scene over the whole window and leaves the window's depth cleared for the cameras
    /// after it (the scene's own depth stayed with the texture).
    /// </summary>
    public void Resolve(int width, int height)
    {
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        ClearDepth();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_target.Texture.Id);
        Rlgl.EnableVertexArray(_vao);
        // The copy at the near plane (depth 0), the blend behind it (depth 0.5): it passes only at the edges.
        _mark.Draw(-1f, width, height);
        _blend.Draw(0f, width, height);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        ClearDepth();
    }

    public void Dispose()
    {
        ReleaseTarget();
        Rlgl.UnloadVertexArray(_vao);
        _mark.Release();
        _blend.Release();
    }

    private static void ClearDepth()
    {
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private void ReleaseTarget()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
    }

    private sealed class Program
    {
        private uint _id;
        private int _scene;
        private int _texel;
        private int _depth;

        public static Program? Compile(string fragment)
        {
            uint id = ShaderCode.Load(VertexSource, fragment);
            if (id == 0)
            {
                return null;
            }

            var p = new Program { _id = id };
            p._scene = ShaderCode.Location(id, "uScene");
            p._texel = ShaderCode.Location(id, "uTexel");
            p._depth = ShaderCode.Location(id, "uDepth");
            return p;
        }

        public void Draw(float depth, int width, int height)
        {
            Rlgl.EnableShader(_id);
            int unit = 0;
            Rlgl.SetUniform(_scene, &unit, (int)ShaderUniformDataType.Int, 1);
            var texel = new Vector2(1f / width, 1f / height);
            Rlgl.SetUniform(_texel, &texel, (int)ShaderUniformDataType.Vec2, 1);
            Rlgl.SetUniform(_depth, &depth, (int)ShaderUniformDataType.Float, 1);
            Rlgl.DrawVertexArray(0, 3);
        }

        public void Release()
        {
            if (_id != 0)
            {
                Rlgl.UnloadShaderProgram(_id);
                _id = 0;
            }
        }
    }
}
