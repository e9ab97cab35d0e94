/*
 * Supplies one vertex stage and three alternative fragment stages as plain text, so a GLSL mistake
 * shows up only when the driver compiles it at run time, not in the C# build. The vertex stage
 * hands over fragTexCoord, already scaled and offset by uvST, plus a position and normal that only
 * the lit stage reads. Those output names and types must match the fragment inputs, so change them
 * together. Each fragment stage multiplies its texture sample by colDiffuse, alpha included.
 */
namespace Corvana.Engine.Desktop;

/// <summary>GLSL 3.30 sources of the materials' shaders (raylib's attribute and uniform names).</summary>
internal static class Shaders
{
    /// <summary>
    /// Displacement grows with the distance from the fixed edge, so that edge stays still. With
    /// flag.x 1, u 0.25 and wave.y 2, along is 0.25 and the sine starts half a cycle in. The normal
    /// passed on is the unwaved one, so waving does not change the shading angle.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvST;
        uniform vec4 wave; // amplitude, frequency, speed, time (amplitude 0: no waving)
        uniform vec4 flag; // wave direction (1: fixed left, 0: fixed right), invert (1 or -1), size (0: 1), unused
        out vec2 fragTexCoord;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            vec3 p = vertexPosition;
            if (wave.x != 0.0)
            {
                float u = vertexTexCoord.x;
                float along = flag.x == 0.0 ? 1.0 - u : u; // distance from the fixed edge
                float size = flag.z > 0.0 ? flag.z : 1.0;
                p += vertexNormal * (flag.y * wave.x * size * along * sin(6.2831853 * (along * wave.y - wave.w * wave.z)));
            }
            fragTexCoord = vec2(vertexTexCoord.x * uvST.x + uvST.z, vertexTexCoord.y * uvST.y + uvST.w);
            fragPosition = vec3(matModel * vec4(p, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    public const string Unlit = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse; }
        """;

    /// <summary>
    /// lightCount must not exceed 4, the size of both arrays. Back faces flip the normal so that
    /// both sides can be lit. A positional light fades with the square of the remaining range: at
    /// distance 5 of range 10, fade is 0.5 squared, 0.25, and it is 0 from the range outwards. The
    /// 0.0001 floors prevent division by zero.
    /// </summary>
    public const string Lit = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightPos[4];   // xyz: direction the light shines (w = 0) or position (w = 1)
        uniform vec4 lightColor[4]; // rgb * intensity, a: range
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambient;
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l;
                float fade = 1.0;
                if (lightPos[i].w == 0.0) l = -normalize(lightPos[i].xyz);
                else
                {
                    vec3 d = lightPos[i].xyz - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 0.0001);
                    fade = clamp(1.0 - dist / max(lightColor[i].a, 0.0001), 0.0, 1.0);
                    fade *= fade;
                }
                light += lightColor[i].rgb * max(dot(n, l), 0.0) * fade;
            }
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    /// <summary>
    /// Colour and opacity share one texture, half each, with opacity read from the red channel. In
    /// layout 0, u 0.5 reads colour at 0.25 and opacity at 0.75. Clamping first keeps coordinates
    /// outside 0 to 1 from reaching into the other half, so uvST tiling repeats nothing here.
    /// </summary>
    public const string StackedAlpha = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int stackLayout; // 0 colour left, 1 colour right, 2 colour top, 3 colour bottom
        out vec4 finalColor;
        void main()
        {
            vec2 uv = clamp(fragTexCoord, 0.0, 1.0);
            vec2 c, a;
            if (stackLayout == 0) { c = vec2(uv.x * 0.5, uv.y); a = vec2(0.5 + uv.x * 0.5, uv.y); }
            else if (stackLayout == 1) { c = vec2(0.5 + uv.x * 0.5, uv.y); a = vec2(uv.x * 0.5, uv.y); }
            else if (stackLayout == 2) { c = vec2(uv.x, uv.y * 0.5); a = vec2(uv.x, 0.5 + uv.y * 0.5); }
            else { c = vec2(uv.x, 0.5 + uv.y * 0.5); a = vec2(uv.x, uv.y * 0.5); }
            vec3 rgb = texture(texture0, c).rgb;
            float alpha = texture(texture0, a).r;
            finalColor = vec4(rgb, alpha) * colDiffuse;
        }
        """;
}
