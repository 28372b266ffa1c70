/*
 * Builds each set's models and animation controller on first use, keeps them for the life of the
 * program, and copies them with the clip name tables into a character_manager through Fill. The
 * models pass through WithIcons once, so they have their pictures before anyone sees them.
 */
using Companion.Platform;

namespace Companion.Character;

/// <summary>The two sets' contents: index 0 the boy's, index 1 the girl's.</summary>
public static class CharacterSets
{
    public const int Boy = 0;
    public const int Girl = 1;

    /// <summary>Suffixes of the sets' preference keys.</summary>
    public static readonly string[] NameSex = ["boy", "girl"];

    /// <summary>
    /// Lazy runs its factory once, even when threads race for it. An exception from the factory is
    /// kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<CharacterModel>> boys = new(() => WithIcons(CharacterModels.Boys()));
    private static readonly Lazy<IReadOnlyList<CharacterModel>> girls = new(() => WithIcons(CharacterModels.Girls()));
    private static readonly Lazy<AnimatorController> boyController = new(() => ClipLibrary.Controller(girl: false));
    private static readonly Lazy<AnimatorController> girlController = new(() => ClipLibrary.Controller(girl: true));

    /// <summary>
    /// Any number other than Girl gives the boy's set; Fill picks the key suffix the same way.
    /// </summary>
    public static IReadOnlyList<CharacterModel> Models(int sex) => sex == Girl ? girls.Value : boys.Value;

    public static AnimatorController Controller(int sex) => sex == Girl ? girlController.Value : boyController.Value;

    /// <summary>Gives a set its models, its seven tables, its key suffix and its states.</summary>
    public static void Fill(character_manager set, int sex)
    {
        set.name_sex = NameSex[sex == Girl ? 1 : 0];
        // The list is the manager's own, but the models in it are shared.
        set.obj_character_phone = Models(sex).ToList();
        set.controller = Controller(sex);
        set.arr_name_ani_action = ClipLibrary.Actions.ToList();
        set.arr_name_ani_waitting = ClipLibrary.Idles.ToList();
        set.arr_name_ani_dance_music = ClipLibrary.Dances.ToList();
        set.arr_name_ani_stop_dance = ClipLibrary.DanceEnds.ToList();
        set.arr_name_ani_hit = ClipLibrary.Hits.ToList();
        set.arr_name_ani_speak = ClipLibrary.Speaks.ToList();
        set.arr_name_ani_face = ClipLibrary.Faces.ToList();
    }

    private static IReadOnlyList<CharacterModel> WithIcons(IReadOnlyList<CharacterModel> models)
    {
        foreach (var m in models) m.icon ??= FacePainter.Icon(m, 128);
        return models;
    }
}
