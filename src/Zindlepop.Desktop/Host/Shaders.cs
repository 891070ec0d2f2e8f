/*
 * Holds the GLSL text of two shader pairs, one for shaded surfaces and one for flat-coloured
 * outlines. In the surface pair the vertex stage hands UV, colour and normal to the fragment stage
 * by name, so an out renamed in one string must be renamed as an in in the other. The fragment
 * stage negates lightDir and viewDir and never normalizes them, so both must be unit vectors
 * pointing towards the surface. An unlit value above 0.5 returns before any lighting, keeping only
 * the tinted texture and the dither.
 */
namespace Zindlepop.Desktop.Host;

/// <summary>GLSL 330 sources, using raylib's attribute and uniform names so it binds them itself.</summary>
internal static class Shaders
{
    /// <summary>
    /// uvRect holds an offset in xy and a scale in zw: with (0.5, 0, 0.5, 1), u = 0.5 becomes 0.75,
    /// while (0, 0, 1, 1) leaves UVs unchanged. Left at zero, it collapses every vertex onto one
    /// texel. The normal is left unnormalized because interpolation changes its length anyway;
    /// SurfaceFs normalizes it per pixel.
    /// </summary>
    public const string SurfaceVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvRect;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = uvRect.xy + vertexTexCoord * uvRect.zw;
            fragColor = vertexColor;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Soft look: wrapped diffuse (no black terminator), a sky/ground ambient, a faint rim.
    public const string SurfaceFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewDir;
        uniform float unlit;
        out vec4 finalColor;
        // Half a level of noise hides the bands of soft 8-bit gradients.
        vec3 dither()
        {
            float n = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            return vec3((n - 0.5) / 255.0);
        }
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit > 0.5) { finalColor = vec4(base.rgb + dither(), base.a); return; }
            vec3 n = normalize(fragNormal);
            float wrap = clamp(dot(n, -lightDir) * 0.5 + 0.5, 0.0, 1.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            float rim = pow(1.0 - clamp(dot(n, -viewDir), 0.0, 1.0), 3.0) * 0.12;
            vec3 lit = base.rgb * (ambient + lightColor * wrap * wrap) + vec3(rim) + dither();
            finalColor = vec4(lit, base.a);
        }
        """;

    // Inverted hull: push along the welded normal (in the tangent slot) in world units.
    public const string OutlineVs = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexTangent;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 viewProj;
        uniform float outlineWidth;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexTangent.xyz);
            gl_Position = viewProj * vec4(world.xyz + n * outlineWidth, 1.0);
        }
        """;

    /// <summary>
    /// Takes no inputs from OutlineVs, so texture, vertex colour and light have no effect; colour
    /// and alpha come straight from colDiffuse.
    /// </summary>
    public const string OutlineFs = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;
}
