namespace Companion.Desktop.Rendering3D;

/// <summary>
/// GLSL for the character: every vertex follows one bone (its index rides in the second texture
/// coordinate); the toon pass shades in three soft bands under a warm key light from the upper
/// left with a cool rim from behind; the outline pass pushes the mesh out along its normals.
/// </summary>
internal static class ToonShaders
{
    public const int MaxBones = 32;

    private const string Skinning = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 bones[96];
        vec3 skin(vec3 p, float w, int b) {
            return vec3(dot(bones[b * 3], vec4(p, w)), dot(bones[b * 3 + 1], vec4(p, w)), dot(bones[b * 3 + 2], vec4(p, w)));
        }
        """;

    public const string ToonVertex = Skinning + """

        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main() {
            int b = int(vertexTexCoord2.x + 0.5);
            vec3 p = skin(vertexPosition, 1.0, b);
            vec3 n = skin(vertexNormal, 0.0, b);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(mat3(matModel) * n);
            fragPosition = vec3(matModel * vec4(p, 1.0));
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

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
        out vec4 finalColor;
        void main() {
            vec4 tex = texture(texture0, fragTexCoord);
            vec3 base = tex.rgb * mix(vec3(1.0), fragColor.rgb, vertexTint) * colDiffuse.rgb;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            if (dot(n, v) < 0.0) n = -n;
            vec3 key = normalize(vec3(-0.42, 0.55, 0.72));
            float ndl = dot(n, key) + lightBias;
            // Three bands with soft edges: lit, mid, shade.
            float lit = smoothstep(-0.02, 0.06, ndl);
            float mid = smoothstep(-0.5, -0.42, ndl);
            vec3 warm = vec3(1.0, 0.975, 0.94);
            vec3 midTone = vec3(0.88, 0.84, 0.90);
            vec3 shade = vec3(0.74, 0.70, 0.84);
            vec3 light = mix(shade, mix(midTone, warm, lit), mid);
            // A cool rim on the side away from the key light.
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0);
            // From behind on the far side, not under the chin.
            rim = smoothstep(0.4, 0.6, rim) * clamp(0.6 - 0.5 * ndl, 0.0, 1.0) * clamp(0.4 + n.x, 0.0, 1.0) * clamp(0.5 + n.y, 0.0, 1.0);
            vec3 color = base * light + vec3(0.55, 0.72, 1.0) * rim * 0.35;
            finalColor = vec4(color, 1.0);
        }
        """;

    public const string OutlineVertex = Skinning + """

        uniform float outlineWidth;
        void main() {
            int b = int(vertexTexCoord2.x + 0.5);
            vec3 p = skin(vertexPosition, 1.0, b);
            vec3 n = normalize(skin(vertexNormal, 0.0, b));
            // The colour's alpha says how far a vertex's outline stands out (0 where it must stay hidden).
            gl_Position = mvp * vec4(p + n * outlineWidth * vertexColor.a, 1.0);
        }
        """;

    public const string OutlineFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            finalColor = vec4(colDiffuse.rgb, 1.0);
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
