/*
 * Checks two things about costume textures: which part of the picture each character mesh samples,
 * and what happens when a style type looks like a path. The theory runs over the models of both
 * sexes and reads the UVs straight from the meshes, with no scene. The fact swaps such a model
 * into a character rig, then follows one choice through download, dressing, storing and reloading.
 */
using Companion.Character;
using Companion.Platform;
using Companion.Testing;
using Companion.Tests.Character;

namespace Companion.Tests.Style;

public class CostumeTextureTests
{
    public static TheoryData<int, int> Models()
    {
        var d = new TheoryData<int, int>();
        for (int sex = 0; sex < 2; sex++)
        {
            for (int i = 0; i < CharacterSets.Models(sex).Count; i++) d.Add(sex, i);
        }
        return d;
    }

    /// <summary>One texture dresses both costume meshes, so each must read its own half: the top never the trousers' rows.</summary>
    [Theory]
    [MemberData(nameof(Models))]
    public void The_top_reads_the_upper_half_of_a_costume_texture_and_the_bottoms_the_lower_half(int sex, int index)
    {
        var model = CharacterSets.Models(sex)[index];
        var top = model.Meshes.Single(m => m.Slot == MaterialSlot.Costume).Mesh;
        // The top stops at 0.5 - Gap and the bottoms start at 0.5 + Gap, so a strip two gaps wide
        // in the middle belongs to neither mesh.
        Assert.All(top.Uvs, uv => Assert.InRange(uv.Y, 0f, 0.5f - CostumeAtlas.Gap));
        var bottoms = model.Meshes.SingleOrDefault(m => m.Slot == MaterialSlot.Costume2).Mesh;
        // A model without a second costume mesh yields null here and is checked on its top alone.
        if (bottoms != null) Assert.All(bottoms.Uvs, uv => Assert.InRange(uv.Y, 0.5f + CostumeAtlas.Gap, 1f));
        // The hair keeps the whole of its texture.
        var hair = model.Meshes.Single(m => m.Slot == MaterialSlot.Hair).Mesh;
        Assert.Contains(hair.Uvs, uv => uv.Y > 0.9f);
        Assert.Contains(hair.Uvs, uv => uv.Y < 0.1f);
    }

    [Fact]
    public void A_style_type_that_would_name_a_path_dresses_the_model_but_is_not_stored()
    {
        var rig = new CharacterRig(CharacterSets.Boy, set =>
        {
            // Only the style type changes; the other parts are carried over, so a different result
            // can come only from it.
            var m = set.obj_character_phone[0];
            set.obj_character_phone[0] = new CharacterModel(m.name, "../boy_hoodie", m.s_type_head, m.Skeleton, m.Parts, m.Look) { icon = m.icon };
        });
        rig.Http.OnGet("http://styles.test/", Companion.Testing.FakeImageCodec.Image(32, 32));
        rig.Loaded();
        rig.Do(s => s.choise_costumes(1, "http://styles.test/c1.png"));
        rig.Loop.Run(0.2);

        Assert.Equal(32, rig.Set.Npc().skinned_costumes.material.mainTexture!.Width);
        // The file name is built as type, underscore, index and ".png", so a stored file would
        // have been "../boy_hoodie_1.png".
        Assert.Empty(rig.Services.Files.List());
        Assert.True(rig.Log.Contains("../boy_hoodie_1.png not stored"));

        // Loading the set again reads no file outside the folder either.
        rig.Do(s => s.load_character());
        Assert.Null(rig.Set.Npc().skinned_costumes.material.mainTexture);
    }
}
