using Companion.Platform;

namespace Companion.Character;

/// <summary>A material of a skinned mesh: its main texture (null: plain vertex colours) and a tint.</summary>
public sealed class Material
{
    public Picture? mainTexture { get; set; }

    public Rgba color { get; set; } = Rgba.White;
}
