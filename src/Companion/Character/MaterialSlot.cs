namespace Companion.Character;

/// <summary>Which material a part is drawn with. Costume and hair textures replace the textures of their slots.</summary>
public enum MaterialSlot
{
    Skin,
    /// <summary>The front of the head, painted with eyes, brows, mouth and blush.</summary>
    Face,
    Hair,
    /// <summary>The top (and a dress): the first costume mesh.</summary>
    Costume,
    /// <summary>The bottom: the second costume mesh, dressed with the same texture.</summary>
    Costume2,
    /// <summary>Shoes, ties, bows: plain colours no texture replaces.</summary>
    Accent,
    /// <summary>Small flat details on clothes (pockets, buttons, badges): plain colours, drawn without an outline.</summary>
    Detail,
}
