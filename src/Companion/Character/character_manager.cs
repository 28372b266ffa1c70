using System.Globalization;
using System.Numerics;
using Companion.Conversation;
using Companion.Platform;
using Companion.Shell;

namespace Companion.Character;

/// <summary>
/// One character set (the boy's or the girl's): its models, the chosen one, the character's name,
/// the seven animation tables through which the rest of the app makes the character act, and taps.
/// </summary>
public partial class character_manager : Component
{
    /// <summary>Suffix of this set's preference keys ("boy" or "girl").</summary>
    public string name_sex = "";
    public Picture? icon_sex;
    public List<CharacterModel> obj_character_phone = new();
    public string character_name = "";
    public int sel_character;
    public List<string> arr_name_ani_action = new();
    public List<string> arr_name_ani_waitting = new();
    public List<string> arr_name_ani_dance_music = new();
    public List<string> arr_name_ani_stop_dance = new();
    public List<string> arr_name_ani_hit = new();
    public List<string> arr_name_ani_speak = new();
    public List<string> arr_name_ani_face = new();
    public int count_hit = -1;

    /// <summary>Where a model stands in the set's space: the model's home.</summary>
    public Vector3 trans_start;
    public character_obj? obj_npc;

    /// <summary>The list of this set's models.</summary>
    public CharacterRowList body_all_item_fashion_style = new();

    /// <summary>The states every model of this set can play.</summary>
    public AnimatorController? controller;

    /// <summary>The box-shaped touch area on the set itself, not on the model.</summary>
    public TapArea tap_area = new();

    /// <summary>Where the set stands in the world and how large it is drawn.</summary>
    public Vector3 position = new(0, 3.17f, 0);
    public float scale = 0.52f;

    /// <summary>The colour rows keep until a repaint (the row template's own colour).</summary>
    public Rgba row_color = Rgba.White;

    private int seed = 7;

    private IPreferences Prefs => services.Preferences;

    /// <summary>The app shell: its highlight colour, the chosen set, the chat and its sounds.</summary>
    public App app = null!;

    public override void Update()
    {
        obj_npc?.Tick(Time.deltaTime);
    }

    public void load_character()
    {
        character_name = get_name_character();
        sel_character = Prefs.GetInt("sel_character_" + name_sex, 0);
        if (sel_character < 0 || sel_character >= obj_character_phone.Count) sel_character = 0;
        body_all_item_fashion_style.Clear();
        for (int i = 0; i < obj_character_phone.Count; i++) add_model_row(i);
        show_character(sel_character, visible: false);
        load_stored_styles();
        set_touch(false);
    }

    private void add_model_row(int i)
    {
        var select = app.color_select;
        body_all_item_fashion_style.Add(new Item_character
        {
            owner = this,
            type = Item_character.TypeModel,
            index = i,
            icon = obj_character_phone[i].icon,
            color = i == sel_character ? select : row_color,
            highlighted = i == sel_character,
        });
    }

    /// <summary>
    /// Lists models the user brought after this set's own; when the stored choice is one of them
    /// (the model chosen before a restart), it is shown now that it has been read.
    /// </summary>
    public void add_models(IEnumerable<CharacterModel> models)
    {
        int stored = Prefs.GetInt("sel_character_" + name_sex, 0);
        foreach (var m in models)
        {
            if (obj_character_phone.Contains(m)) continue;
            obj_character_phone.Add(m);
            add_model_row(obj_character_phone.Count - 1);
        }
        if (stored != sel_character && stored >= 0 && stored < obj_character_phone.Count && obj_character_phone[stored].vrm != null)
        {
            sel_character = stored;
            show_character(stored, obj_npc?.activeSelf ?? false);
            repaint_list();
            services.Log.Info($"{name_sex}: showing the own model {obj_character_phone[stored].name}, chosen before");
        }
    }

    /// <summary>Stored copies that could not be read again are left out: a stored choice past them moves down with the list.</summary>
    public void forget_models(int own_count, IReadOnlyList<int> lost)
    {
        int stored = Prefs.GetInt("sel_character_" + name_sex, 0);
        if (stored < own_count) return;
        int k = stored - own_count;
        int moved = lost.Contains(k) ? 0 : stored - lost.Count(i => i < k);
        if (moved != stored) Prefs.SetInt("sel_character_" + name_sex, moved);
    }

    /// <summary>The user-given name when there is one, else the language pack's.</summary>
    public string get_name_character()
    {
        var own = Prefs.GetString("character_name_" + name_sex, "");
        character_name = own.Length > 0 ? own : Prefs.GetString("name_char_" + name_sex, "");
        return character_name;
    }

    public void set_character_name(string name)
    {
        character_name = name ?? "";
        Prefs.SetString("character_name_" + name_sex, character_name);
    }

    public void choise_character(int index)
    {
        if (index < 0 || index >= obj_character_phone.Count) return;
        sel_character = index;
        show_character(index, obj_npc?.activeSelf ?? false);
        // The set's chosen styles, where this model has them stored; else it wears its own look.
        load_stored_styles();
        Prefs.SetInt("sel_character_" + name_sex, sel_character);
        repaint_list();
        load_costumes_by_style_character();
    }

    public void next_character() => step_character(1);

    public void prev_character() => step_character(-1);

    public character_obj? get_npc() => obj_npc;

    /// <summary>The App's current set, which a model row's tap acts on.</summary>
    public character_manager current_set() => app.get_character();

    public void play_ani(int index)
    {
        if (obj_npc == null) return;
        obj_npc.animator.enabled = true;
        if (index >= 0 && index < arr_name_ani_action.Count) obj_npc.animator.Play(arr_name_ani_action[index], 0);
    }

    public void play_ani_face(int index)
    {
        if (obj_npc == null || index < 0 || index >= arr_name_ani_face.Count) return;
        obj_npc.animator.CrossFadeFace(arr_name_ani_face[index], 0.5f);
    }

    public void play_ani_waitting()
    {
        if (obj_npc == null) return;
        obj_npc.animator.enabled = true;
        if (arr_name_ani_waitting.Count == 0) return;
        int i = services.System.RandomRange(0, arr_name_ani_waitting.Count);
        if (obj_npc.activeSelf) obj_npc.animator.Play(arr_name_ani_waitting[i], 0);
    }

    public void play_ani_dance()
    {
        if (obj_npc == null) return;
        obj_npc.animator.enabled = true;
        if (arr_name_ani_dance_music.Count > 0) obj_npc.animator.Play(arr_name_ani_dance_music[0], 0);
    }

    public void play_ani_stop_dance()
    {
        if (obj_npc == null) return;
        obj_npc.animator.enabled = true;
        if (arr_name_ani_stop_dance.Count == 0) return;
        obj_npc.animator.Play(arr_name_ani_stop_dance[services.System.RandomRange(0, arr_name_ani_stop_dance.Count)], 0);
    }

    public void play_speak()
    {
        if (obj_npc == null || arr_name_ani_speak.Count == 0) return;
        obj_npc.animator.Play(arr_name_ani_speak[services.System.RandomRange(0, arr_name_ani_speak.Count)], 1);
    }

    public void pause_ani()
    {
        if (obj_npc != null) obj_npc.animator.enabled = false;
    }

    public void unpause_ani()
    {
        if (obj_npc != null) obj_npc.animator.enabled = true;
    }

    public void SetFloat_ani(string parameter)
    {
        if (!split(parameter, out var name, out var value)) return;
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return;
        services.Log.Info("SetFloat_ani " + name + " " + f.ToString(CultureInfo.InvariantCulture));
        obj_npc?.animator.SetFloat(name, f);
    }

    public void SetInt_ani(string parameter)
    {
        if (!split(parameter, out var name, out var value)) return;
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return;
        services.Log.Info("SetInt_ani " + name + " " + n.ToString(CultureInfo.InvariantCulture));
        obj_npc?.animator.SetInteger(name, n);
    }

    public void SetBool_ani(string parameter)
    {
        if (!split(parameter, out var name, out var value)) return;
        if (!bool.TryParse(value.Trim(), out var b)) return;
        services.Log.Info("SetBool_ani " + name + " " + b);
        obj_npc?.animator.SetBool(name, b);
    }

    public void SetTrigger_ani(string parameter)
    {
        var name = (parameter ?? "").Split(',', ';')[0].Trim();
        if (name.Length == 0) return;
        services.Log.Info("SetTrigger_ani " + name);
        obj_npc?.animator.SetTrigger(name);
    }

    /// <summary>Lip sync: how far the voice opens the mouth (0..1, from its loudness), on top of the face. Called every frame, so it writes no log line.</summary>
    public void set_mouth_open(float amount) => obj_npc?.animator.SetFloat(Animator.MouthOpenParameter, Math.Clamp(amount, 0, 1));

    /// <summary>Enables or disables the tap area and shows or hides the model, together.</summary>
    public void set_touch(bool active)
    {
        tap_area.enabled = active;
        obj_npc?.SetActive(active);
    }

    /// <summary>Enables or disables the tap area only.</summary>
    public void set_hit(bool active) => tap_area.enabled = active;

    /// <summary>A ray from the pointer, in world space: a tap when it meets the enabled tap area.</summary>
    public bool tap(Vector3 origin, Vector3 direction)
    {
        if (!tap_area.enabled || !gameObject.activeSelf) return false;
        if (tap_area.Intersect((origin - position) / scale, direction) == null) return false;
        OnMouseDown();
        return true;
    }

    /// <summary>The platform's report of a tap inside the enabled tap area.</summary>
    public void OnMouseDown()
    {
        if (arr_name_ani_hit.Count == 0) return;
        count_hit++;
        if (count_hit >= arr_name_ani_hit.Count)
        {
            count_hit = 0;
            app.command.get_msg_hit();
        }
        obj_npc?.animator.Play(arr_name_ani_hit[count_hit], 0);
        app.btn_chat_switch_function();
        app.audio_hit.Stop();
        app.audio_hit.Play();
        if (obj_npc != null) obj_npc.localPosition = trans_start;
    }

    /// <summary>Model-to-world matrix of the model on screen.</summary>
    public Matrix4x4 model_matrix()
    {
        var local = obj_npc?.localPosition ?? trans_start;
        return Matrix4x4.CreateTranslation(local) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(position);
    }

    private void step_character(int step)
    {
        int n = obj_character_phone.Count;
        if (n == 0) return;
        sel_character = ((sel_character + step) % n + n) % n;
        show_character(sel_character, obj_npc?.activeSelf ?? false);
        load_stored_styles();
        Prefs.SetInt("sel_character_" + name_sex, sel_character);
    }

    /// <summary>Replaces the model on screen with model <paramref name="index"/> at the home position.</summary>
    private void show_character(int index, bool visible)
    {
        obj_npc = null;
        if (index < 0 || index >= obj_character_phone.Count || controller == null) return;
        obj_npc = new character_obj(obj_character_phone[index], controller, seed++)
        {
            localPosition = trans_start,
        };
        obj_npc.SetActive(visible);
    }

    private void repaint_list()
    {
        var select = app.color_select;
        var normal = app.color_nomal;
        foreach (var row in body_all_item_fashion_style.rows_now)
        {
            row.highlighted = row.index == sel_character;
            row.color = row.highlighted ? select : normal;
        }
        body_all_item_fashion_style.Repainted();
    }

    private static bool split(string? parameter, out string name, out string value)
    {
        var pieces = (parameter ?? "").Split(',', ';');
        name = pieces[0].Trim();
        value = pieces.Length > 1 ? pieces[1] : "";
        return name.Length > 0 && value.Trim().Length > 0;
    }
}
