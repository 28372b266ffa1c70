using Raylib_cs;

namespace Companion.Desktop.Rendering;

/// <summary>Cuts a drawn picture to a rounded rectangle (avatars, photo cards), antialiased at the edge.</summary>
public sealed class RoundedPictureShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 rect;
        uniform float radius;
        void main()
        {
            vec2 hs = rect.zw * 0.5;
            vec2 q = abs(gl_FragCoord.xy - (rect.xy + hs)) - (hs - vec2(radius));
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            vec4 t = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(t.rgb, t.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    private readonly Shader shader;
    private readonly int rectLoc, radiusLoc;

    public RoundedPictureShader()
    {
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        rectLoc = Raylib.GetShaderLocation(shader, "rect");
        radiusLoc = Raylib.GetShaderLocation(shader, "radius");
        Ready = Raylib.IsShaderValid(shader) && rectLoc >= 0;
    }

    /// <summary>False when the driver refused the shader; pictures are then drawn square.</summary>
    public bool Ready { get; }

    /// <summary>Draws with the picture cut to <paramref name="screen"/> (window pixels) rounded by <paramref name="radius"/> pixels.</summary>
    public void Draw(Rectangle screen, float radius, Action draw)
    {
        float framebufferHeight = Raylib.GetRenderHeight();
        float scaleY = framebufferHeight / Math.Max(1, Raylib.GetScreenHeight());
        float scaleX = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        Raylib.BeginShaderMode(shader);
        // Fragment coordinates count from the bottom of the framebuffer.
        var r = new System.Numerics.Vector4(screen.X * scaleX, framebufferHeight - (screen.Y + screen.Height) * scaleY, screen.Width * scaleX, screen.Height * scaleY);
        Raylib.SetShaderValue(shader, rectLoc, r, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, radiusLoc, Math.Min(radius * scaleY, Math.Min(r.Z, r.W) / 2), ShaderUniformDataType.Float);
        draw();
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
