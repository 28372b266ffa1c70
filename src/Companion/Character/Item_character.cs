using Companion.Platform;

namespace Companion.Character;

/// <summary>
/// One row of the three style lists: a model (type 0), a costume style (type 1) or a head style
/// (type 2), with its position, its picture and, for styles, the address of the texture.
/// </summary>
public sealed class Item_character
{
    public const int TypeModel = 0;
    public const int TypeCostume = 1;
    public const int TypeHead = 2;

    private Picture? iconValue;

    /// <summary>The set whose list holds the row.</summary>
    public character_manager? owner { get; set; }

    /// <summary>The row's picture; a style's arrives after its download.</summary>
    public Picture? icon
    {
        get => iconValue;
        set
        {
            iconValue = value;
            list?.Repainted();
        }
    }

    public int index { get; init; }

    /// <summary>For styles: the address of the style's texture.</summary>
    public string s_data { get; init; } = "";

    public int type { get; init; }

    public string s_type_costumes { get; init; } = "";

    public string s_type_head { get; init; } = "";

    public Rgba color { get; set; }

    /// <summary>The list holds the template's own colour until a repaint gives it the highlight or normal colour.</summary>
    public bool highlighted { get; set; }

    internal CharacterRowList? list { get; set; }

    /// <summary>The row's tap: a model row picks the model of the App's current set, a style row downloads its texture.</summary>
    public void select_character()
    {
        if (owner == null) return;
        switch (type)
        {
            case TypeModel:
                owner.current_set().choise_character(index);
                break;
            case TypeCostume:
                owner.choise_costumes(index, s_data);
                break;
            case TypeHead:
                owner.choise_head(index, s_data);
                break;
        }
    }
}
