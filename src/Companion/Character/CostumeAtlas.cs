namespace Companion.Character;

/// <summary>
/// One costume texture dresses both costume meshes: its upper half is the top (and a dress), its
/// lower half the bottom (trousers, shorts, a skirt). The meshes' texture rows are squeezed into
/// their half, so trousers never take the shirt's pattern unless the costume is drawn so.
/// </summary>
public static class CostumeAtlas
{
    /// <summary>Rows kept clear on each side of the middle, so filtering does not bleed one half into the other.</summary>
    public const float Gap = 0.015f;

    /// <summary>The texture rows (v from 0 at the top to 1) that a mesh of <paramref name="slot"/> samples, or null when it keeps its own.</summary>
    public static (float From, float To)? Rows(MaterialSlot slot) => slot switch
    {
        MaterialSlot.Costume => (Gap, 0.5f - Gap),
        MaterialSlot.Costume2 => (0.5f + Gap, 1 - Gap),
        _ => null,
    };
}
