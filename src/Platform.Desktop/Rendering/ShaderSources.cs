/*
 * Holds the GLSL text that ShaderProgram.Compile turns into programs, and the attribute slots that
 * GpuMesh binds its buffers to. The vertex stage is the same for every variant; the fragment stage
 * switches on PARTICLE, ALPHA_TEST and LIT, which Compile inserts as defines. In the LIT variant
 * the directional term is 1 when the surface faces the light, about 0.26 at a right angle (0.35 /
 * 1.35), and reaches 0 only at a dot product of -0.35.
 */
namespace Platform.Desktop.Rendering;

/// <summary>
/// GLSL 330 for every material kind: one vertex shader and one fragment shader built in variants. Matrices
/// arrive in the engine's row-vector convention, so vectors multiply from the left (<c>v * M</c>).
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// These four numbers must match the layout locations in the vertex source, or a channel would
    /// feed the wrong input.
    /// </summary>
    public const int PositionAttribute = 0;
    public const int NormalAttribute = 1;
    public const int UvAttribute = 2;
    public const int ColorAttribute = 3;

    /// <summary>
    /// uTexST scales by xy, then offsets by zw: with (2, 2, 0.5, 0), the coordinate (0.25, 0.1)
    /// becomes (1.0, 0.2) and, after the flip, (1.0, 0.8).
    /// </summary>
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec3 inNormal;
        layout(location = 2) in vec2 inUv;
        layout(location = 3) in vec4 inColor;

        uniform mat4 uMvp;
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        uniform vec4 uTexST;

        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;

        void main()
        {
            vNormal = (vec4(inNormal, 0.0) * uNormalMatrix).xyz;
            // Texture coordinates start at the image's bottom-left, texture rows are stored top-down.
            vec2 uv = inUv * uTexST.xy + uTexST.zw;
            vUv = vec2(uv.x, 1.0 - uv.y);
            vColor = inColor;
            gl_Position = vec4(inPosition, 1.0) * uMvp;
        }
        """;

    // Soft light for small children's scenes: a wrapped directional term over a sky/ground ambient.
    public const string Fragment = """
        #version 330
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;

        uniform sampler2D uTexture;
        uniform vec4 uColor;
        uniform vec3 uLightDirection;
        uniform vec3 uLightColor;
        uniform vec3 uSkyColor;
        uniform vec3 uGroundColor;
        uniform float uCutoff;
        // +1 when GL's front faces (counter-clockwise) are the mesh's front faces, -1 when they are its back.
        uniform float uGlFrontSign;

        out vec4 outColor;

        void main()
        {
            vec4 albedo = texture(uTexture, vUv) * vColor * uColor;
        #ifdef PARTICLE
            albedo *= 2.0;
        #endif
        #ifdef ALPHA_TEST
            if (albedo.a < uCutoff) discard;
        #endif
        #ifdef LIT
            vec3 n = normalize(vNormal);
            n *= gl_FrontFacing ? uGlFrontSign : -uGlFrontSign;
            float wrapped = max((dot(n, -uLightDirection) + 0.35) / 1.35, 0.0);
            vec3 ambient = mix(uGroundColor, uSkyColor, n.y * 0.5 + 0.5);
            albedo.rgb *= ambient + uLightColor * wrapped;
        #endif
            outColor = albedo;
        }
        """;
}
