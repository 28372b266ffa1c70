using Companion.Platform;

namespace Companion.Character;

/// <summary>One row of the model list: the model's position, its picture and its colour.</summary>
public sealed class CharacterRow
{
    public int index { get; init; }

    public Picture? icon { get; init; }

    public Rgba color { get; set; }

    /// <summary>The list holds the templates' own colour until a repaint gives it the highlight or normal colour.</summary>
    public bool highlighted { get; set; }
}
