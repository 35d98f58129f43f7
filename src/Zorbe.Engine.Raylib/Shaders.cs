namespace Zorbe.Engine.Raylib;

/// <summary>GLSL 330 sources of the renderer's shaders (they run on software GL too).</summary>
internal static class Shaders
{
    public const int MaxLights = 4;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Texture coordinates have v up; texture rows are stored from the top, hence the flip. The mode is
    // SurfaceMode: 0 lit, 1 unlit, 2 eye (lit, texture clamped at its edges), 3 missing shader (flat colour).
    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 mainTexST;
        uniform float alphaCutoff;
        uniform int mode;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec3 lightDirection[4];
        uniform vec3 lightColor[4];
        out vec4 finalColor;
        void main()
        {
            if (mode == 3)
            {
                finalColor = vec4(colDiffuse.rgb, 1.0);
                return;
            }
            vec2 uv = fragTexCoord * mainTexST.xy + mainTexST.zw;
            if (mode == 2)
            {
                vec2 half_texel = 0.5 / vec2(textureSize(texture0, 0));
                uv = clamp(uv, half_texel, 1.0 - half_texel);
            }
            vec4 base = texture(texture0, vec2(uv.x, 1.0 - uv.y)) * colDiffuse * fragColor;
            if (base.a < alphaCutoff) discard;
            if (mode == 1)
            {
                finalColor = base;
                return;
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambient;
            for (int i = 0; i < lightCount; i++)
            {
                light += lightColor[i] * max(dot(n, -lightDirection[i]), 0.0);
            }
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    // The vertex stage of raylib's own 2D batch (position, texture coordinate, colour).
    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // UI quads: a texture coordinate below zero marks a plain-colour quad, which then needs no texture of its
    // own and joins the draw call of whatever picture came before it.
    public const string UiFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = fragTexCoord.x < -0.5 ? vec4(1.0) : texture(texture0, fragTexCoord);
            finalColor = texel * colDiffuse * fragColor;
        }
        """;

    public const float PlainColourU = -1f;

    // One direction of a separable gaussian; run once across and once down. blurStep is one texel along the
    // direction, the kernel reaches three sigmas.
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 blurStep;
        uniform float sigma;
        uniform int radius;
        out vec4 finalColor;
        void main()
        {
            vec4 sum = texture(texture0, fragTexCoord);
            float weight = 1.0;
            for (int i = 1; i <= radius; i++)
            {
                float w = exp(-float(i * i) / (2.0 * sigma * sigma));
                sum += (texture(texture0, fragTexCoord + blurStep * float(i)) + texture(texture0, fragTexCoord - blurStep * float(i))) * w;
                weight += 2.0 * w;
            }
            finalColor = sum / weight;
        }
        """;
}
