namespace Companion.Character;

/// <summary>Costume and head textures stored from earlier choices.</summary>
public partial class character_manager
{
    public int sel_costumes_style = -1;
    public int sel_head_style = -1;

    /// <summary>Puts a stored costume texture on the model on screen, if the file exists.</summary>
    public void load_costumes_img(string file_name)
    {
        var picture = load_picture(file_name);
        if (picture != null) obj_npc?.set_skinned_costumes(picture);
    }

    /// <summary>Puts a stored head texture on the model on screen, if the file exists.</summary>
    public void load_head_img(string file_name)
    {
        var picture = load_picture(file_name);
        if (picture != null) obj_npc?.set_skinned_head(picture);
    }

    /// <summary>Reads the style choices of this set and dresses the model from their stored files.</summary>
    private void load_stored_styles()
    {
        sel_costumes_style = Prefs.GetInt("sel_costumes_style" + name_sex, -1);
        sel_head_style = Prefs.GetInt("sel_head_style" + name_sex, -1);
        if (obj_npc == null) return;
        load_costumes_img(obj_npc.s_type_costumes + "_" + sel_costumes_style + ".png");
        load_head_img(obj_npc.s_type_head + "_" + sel_head_style + ".png");
    }

    private Platform.Picture? load_picture(string file_name)
    {
        try
        {
            if (!services.Files.Exists(file_name)) return null;
            var bytes = services.Files.Load(file_name);
            return bytes == null ? null : services.Images.Decode(bytes);
        }
        catch (Platform.InvalidFileNameException)
        {
            return null;
        }
    }

    /// <summary>Refills the costume and head style lists for the model on screen.</summary>
    public void load_costumes_by_style_character()
    {
        StopAllCoroutines();
        sel_costumes_style = Prefs.GetInt("sel_costumes_style" + name_sex, -1);
        sel_head_style = Prefs.GetInt("sel_head_style" + name_sex, -1);
        on_load_styles?.Invoke(this);
    }

    /// <summary>Where the style lists are filled (the character tab); set when the scene is assembled.</summary>
    public Action<character_manager>? on_load_styles;
}
