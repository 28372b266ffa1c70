using Companion.Platform;

namespace Companion.Character;

/// <summary>The colours a model's face is painted with.</summary>
public sealed record CharacterLook(Rgba Skin, Rgba Hair, Rgba Iris, Rgba Blush, Rgba Lips, bool Lashes);
