/*
 * Holds the GLSL source that WorldRenderer compiles into three programs: toon, outline and floor.
 * The toon and outline vertex shaders share one block of skinning code, so both hulls bend alike
 * and stay aligned. WorldRenderer uploads the bone rows to both programs before drawing a
 * character, then draws the toon meshes, the outline hull and, when edges are softened, a fainter
 * ring of each. Uniform names are looked up as strings, so renaming one here means renaming it
 * there too.
 */
namespace Companion.Desktop.Rendering3D;

/// <summary>
/// GLSL for the character: every vertex follows one bone (its index rides in the second texture
/// coordinate); the toon pass shades in a lit band, a shade band and a deeper core under a warm
/// key light from the upper left, with a cool rim from behind; the outline pass pushes the mesh out along its normals.
/// </summary>
internal static class ToonShaders
{
    /// <summary>
    /// Each bone takes three vec4 rows, so 32 bones fill the 96 entries of the bones array in the
    /// skinning code; change both together. WorldRenderer sizes its row buffer from this number and
    /// uploads no bone past it.
    /// </summary>
    public const int MaxBones = 32;

    /// <summary>
    /// Must come first in a vertex shader, as it carries the #version line. A bone's three rows are
    /// dotted with (p, w): w = 1 applies its translation, and w = 0 leaves it out for normals. A
    /// tangent w of 5.25 means bone 5 at weight 0.25 × 2 = 0.5; a whole number means no second
    /// bone.
    /// </summary>
    private const string Skinning = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        in vec4 vertexTangent;
        uniform vec4 bones[96];
        vec3 skin(vec3 p, float w, int b) {
            return vec3(dot(bones[b * 3], vec4(p, w)), dot(bones[b * 3 + 1], vec4(p, w)), dot(bones[b * 3 + 2], vec4(p, w)));
        }
        // A vertex at a joint also follows a second bone: its index and half its weight in the tangent's w,
        // the way from the first bone's space to the second's in its xyz.
        vec3 skinPoint(vec3 p, int b) {
            float w2 = fract(vertexTangent.w) * 2.0;
            vec3 a = skin(p, 1.0, b);
            return w2 > 0.0 ? mix(a, skin(p + vertexTangent.xyz, 1.0, int(floor(vertexTangent.w))), w2) : a;
        }
        vec3 skinNormal(vec3 n, int b) {
            float w2 = fract(vertexTangent.w) * 2.0;
            vec3 a = skin(n, 0.0, b);
            return w2 > 0.0 ? mix(a, skin(n, 0.0, int(floor(vertexTangent.w))), w2) : a;
        }
        """;

    /// <summary>
    /// Adding 0.5 before the cast rounds the bone index, so 6.999 gives 7 and not 6. The grow
    /// uniform is 0 for the normal pass and must be set back to 0 after the softening pass, or the
    /// next meshes come out fat.
    /// </summary>
    public const string ToonVertex = Skinning + """

        uniform float grow;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main() {
            int b = int(vertexTexCoord2.x + 0.5);
            vec3 n = skinNormal(vertexNormal, b);
            // The edge pass draws the mesh a pixel fatter, where its outline stands out.
            vec3 p = skinPoint(vertexPosition, b) + normalize(n) * grow * vertexColor.a;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(mat3(matModel) * n);
            fragPosition = vec3(matModel * vec4(p, 1.0));
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// The light value picks the tone: above 0.22 lit, from -0.4 to 0.22 shade, below that core.
    /// With the 0.55 bias for skin and face, a raw value of -0.3 becomes 0.25 and is still lit. The
    /// rim takes the bias off again, so it falls in the same place on every material.
    /// </summary>
    public const string ToonFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform float vertexTint;
        uniform float lightBias;
        uniform float coverage;
        out vec4 finalColor;
        void main() {
            vec4 tex = texture(texture0, fragTexCoord);
            vec3 base = tex.rgb * mix(vec3(1.0), fragColor.rgb, vertexTint) * colDiffuse.rgb;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            if (dot(n, v) < 0.0) n = -n;
            vec3 key = normalize(vec3(-0.58, 0.55, 0.6));
            float ndl = dot(n, key) + lightBias;
            // Two crisp bands and a deeper core, each edge about a pixel wide so it stays smooth up close.
            float w = max(fwidth(ndl), 0.004);
            float lit = smoothstep(-w, w, ndl - 0.22);
            float core = smoothstep(-w, w, ndl + 0.4);
            vec3 keyTone = vec3(1.0, 0.98, 0.95);
            vec3 shadeTone = vec3(0.76, 0.69, 0.86);
            vec3 coreTone = vec3(0.64, 0.57, 0.78);
            vec3 light = mix(coreTone, mix(shadeTone, keyTone, lit), core);
            // A cool rim from behind: a clean band along the silhouette on the side away from the key light, not under the chin.
            float edge = 1.0 - max(dot(n, v), 0.0);
            float we = max(fwidth(edge), 0.004);
            float rim = smoothstep(0.6 - we, 0.6 + we, edge) * smoothstep(0.35, 0.0, ndl - lightBias) * smoothstep(-0.5, -0.2, n.x) * smoothstep(-0.3, 0.1, n.y);
            vec3 color = mix(base * light, base * 0.45 + vec3(0.52, 0.7, 1.0) * 0.55, rim * 0.6);
            finalColor = vec4(color, coverage);
        }
        """;

    /// <summary>
    /// The push happens in model units before mvp, so the outline grows and shrinks with the
    /// character. The normal is normalised after the two bones are mixed, as mixing can shorten it
    /// and thin the outline at joints.
    /// </summary>
    public const string OutlineVertex = Skinning + """

        uniform float outlineWidth;
        void main() {
            int b = int(vertexTexCoord2.x + 0.5);
            vec3 p = skinPoint(vertexPosition, b);
            vec3 n = normalize(skinNormal(vertexNormal, b));
            // The colour's alpha says how far a vertex's outline stands out (0 where it must stay hidden).
            gl_Position = mvp * vec4(p + n * outlineWidth * vertexColor.a, 1.0);
        }
        """;

    /// <summary>
    /// Opacity comes from outlineAlpha, not from the material colour's alpha: 1 for the outline
    /// itself, 0.5 for the soft ring around it.
    /// </summary>
    public const string OutlineFragment = """
        #version 330
        uniform vec4 colDiffuse;
        uniform float outlineAlpha;
        out vec4 finalColor;
        void main() {
            finalColor = vec4(colDiffuse.rgb, outlineAlpha);
        }
        """;

    /// <summary>The floor: its texture tiled, fading out toward the horizon, with a soft light pool.</summary>
    public const string FloorVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec2 fragTexCoord;
        out vec3 fragPosition;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fading depends on how far the floor lies behind centre along z: opaque up to 0.5, half faded
    /// at 3.25, gone at 6. It needs blending on and the background drawn first. The pool dims the
    /// floor from full brightness within 0.2 of centre to 0.82 at 1.6.
    /// </summary>
    public const string FloorFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 centre;
        out vec4 finalColor;
        void main() {
            vec3 tex = texture(texture0, fragTexCoord).rgb * colDiffuse.rgb;
            float d = length((fragPosition - centre).xz);
            float pool = 1.0 - smoothstep(0.2, 1.6, d) * 0.18;
            float fog = smoothstep(0.5, 6.0, centre.z - fragPosition.z);
            // Toward the horizon the floor fades out over what is behind it: the clear colour or the background picture.
            finalColor = vec4(tex * pool, 1.0 - fog);
        }
        """;
}
