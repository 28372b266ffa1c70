/*
 * Holds the GLSL sources for drawing an avatar in two looks: a toon-shaded body and a
 * flat-coloured hull around it. Vertex passes world-space normals and positions to Fragment, which
 * needs them for its light and view angles. OutlineVertex and OutlineFragment form the second pair
 * and share only the mvp and vertex inputs with the first. Names of uniforms and of the in/out
 * variables are the contract between stages and with the code that sets them.
 */
namespace Companion.Desktop.Rendering3D;

/// <summary>
/// GLSL for a model the user brought, whose vertices are skinned on the CPU: toon shading after
/// the file's own parameters (lit and shade colours, the shade's shift and hardness, rim, emission,
/// cut-out and see-through alpha) under the scene's key light, and an outline of the file's width and colour.
/// </summary>
internal static class AvatarShaders
{
    /// <summary>
    /// The normal goes through mat3(matModel) without an inverse transpose, so it stays
    /// perpendicular to the surface only while the model matrix scales evenly.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(mat3(matModel) * vertexNormal);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// shadingToony narrows the band between shade and lit: at 0.9 it runs from -0.1 to 0.1, so a
    /// shading of 0.05 gives 0.75 lit. At 1 the band has no width, and w, at least 0.004, keeps the
    /// division finite. alphaMode is a float compared at midpoints: near 1 discards below the
    /// cutoff, above 1.5 outputs the alpha, otherwise the result is opaque. Normals facing away are
    /// flipped so both sides light alike. Emission comes last, so neither shade nor rim dims it.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform sampler2D shadeTexture;
        uniform vec4 baseColor;
        uniform vec3 shadeColor;
        uniform float useShadeTexture;
        uniform float shadingShift;
        uniform float shadingToony;
        uniform vec3 rimColor;
        uniform float rimPower;
        uniform float rimLift;
        uniform vec3 emissive;
        uniform float alphaMode;
        uniform float alphaCutoff;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main() {
            vec4 lit = texture(texture0, fragTexCoord) * baseColor;
            if (alphaMode > 0.5 && alphaMode < 1.5 && lit.a < alphaCutoff) discard;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            if (dot(n, v) < 0.0) n = -n;
            // The scene's key light, warm from the upper left, as on our own characters.
            vec3 key = normalize(vec3(-0.58, 0.55, 0.6));
            float lo = -1.0 + shadingToony, hi = 1.0 - shadingToony;
            float shading = dot(n, key) + shadingShift;
            float w = max(fwidth(shading), 0.004);
            shading = clamp((shading - lo) / max(hi - lo, w), 0.0, 1.0);
            vec3 shade = shadeColor * (useShadeTexture > 0.5 ? texture(shadeTexture, fragTexCoord).rgb : vec3(1.0));
            vec3 color = mix(shade, lit.rgb, shading) * vec3(1.0, 0.98, 0.95);
            float facing = clamp(1.0 - dot(n, v) + rimLift, 0.0, 1.0);
            color += rimColor * pow(facing, max(rimPower, 0.001));
            // The scene's own cool rim from behind, on the side away from the key light.
            float edge = 1.0 - max(dot(n, v), 0.0);
            float we = max(fwidth(edge), 0.004);
            float rim = smoothstep(0.62 - we, 0.62 + we, edge) * smoothstep(0.35, 0.0, dot(n, key)) * smoothstep(-0.5, -0.2, n.x);
            color = mix(color, color * 0.5 + vec3(0.52, 0.7, 1.0) * 0.5, rim * 0.45);
            color += emissive;
            finalColor = vec4(color, alphaMode > 1.5 ? lit.a : 1.0);
        }
        """;

    /// <summary>
    /// The push along the normal happens before mvp, so outlineWidth is in model units: the line
    /// grows with the model's scale and thins with distance in a perspective view.
    /// </summary>
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform float outlineWidth;
        void main() {
            gl_Position = mvp * vec4(vertexPosition + normalize(vertexNormal) * outlineWidth, 1.0);
        }
        """;

    /// <summary>
    /// Reads no texture or light, so the hull is one opaque colour.
    /// </summary>
    public const string OutlineFragment = """
        #version 330
        uniform vec3 outlineColor;
        out vec4 finalColor;
        void main() {
            finalColor = vec4(outlineColor, 1.0);
        }
        """;
}
