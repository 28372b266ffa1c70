/*
 * Builds six character models in code, three per set, each as a list of simple shapes bound to
 * named bones. A model's method picks its Proportions and CharacterLook, makes one Body from them,
 * calls it for the shared parts and adds its own extras through Add. Body gathers the parts in one
 * list; Model, which must come last, builds the skeleton and hands both to CharacterModel, whose
 * constructor throws when a part names an unknown bone. Body scales many of its parts by the
 * proportions, while the extras are mostly fixed offsets tuned to one model. Boys and Girls build
 * afresh on every call; CharacterSets caches the results.
 */
using System.Numerics;
using Companion.Platform;

namespace Companion.Character;

/// <summary>
/// The models of both sets. Every model is built from the same bones; what differs is its
/// measures, its hair, its clothes and its colours.
/// </summary>
public static class CharacterModels
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static Rgba C(string hex) => Rgba.Hex(hex);

    /// <summary>The boy's set: Minh, Kai, Leo.</summary>
    public static IReadOnlyList<CharacterModel> Boys() => [Minh(), Kai(), Leo()];

    /// <summary>The girl's set: Lan, Mia, Hana.</summary>
    public static IReadOnlyList<CharacterModel> Girls() => [Lan(), Mia(), Hana()];

    /// <summary>
    /// The order of the Body calls sets only the order of the parts in the list, and so the order
    /// of vertices within a slot's mesh. Model is the one call whose place matters.
    /// </summary>
    private static CharacterModel Minh()
    {
        // The default measures. The other five models override some of them by name and keep the
        // defaults for the rest.
        var pr = new Proportions();
        // The five colours are positional and share one type, so a swapped pair still compiles:
        // skin, hair, iris, blush, lips, then whether there are lashes.
        var look = new CharacterLook(C("#FFDCC4"), C("#3A2A24"), C("#4A3326"), C("#FF8FA0"), C("#C2475A"), false);
        var b = new Body(pr, look);
        b.Torso(C("#FF7A59"), MaterialSlot.Costume, flare: 0.11f);
        b.Hood(C("#FF7A59"));
        b.Add(new ModelPart("pocket", "spine", MaterialSlot.Costume, C("#E8603F"), ShapeKind.Ellipsoid, V(0, -0.012f, 0.086f)) { End = V(0.1f, -0.012f, 0.086f), Size = V(0.022f, 0.07f, 0.014f) });
        b.Add(new ModelPart("badge", "chest", MaterialSlot.Detail, C("#FFC145"), ShapeKind.Ellipsoid, V(0.035f, 0.01f, 0.066f)) { End = V(0.035f, 0.03f, 0.07f), Size = V(0.016f, 0.016f, 0.008f) });
        // Same colour and slot as Torso, so that sleeves and body read as one garment; the two
        // calls have to be changed together.
        b.Sleeves(C("#FF7A59"), MaterialSlot.Costume, longSleeves: true);
        b.Pelvis(C("#4C6FA8"));
        b.Legs(C("#4C6FA8"), C("#4C6FA8"));
        b.Shoes(C("#FFFFFF"), C("#3FA7F5"));
        b.HeadBase();
        // Short hair: soft bangs swept to one side.
        b.Hair(new HairShape { Front = 50, Side = 84, Back = 118, Cut = FringeCut.Swept, Locks = 4, Depth = 14, Width = 66 });
        return b.Model("Minh", "boy_hoodie", "boy_short");
    }

    private static CharacterModel Kai()
    {
        // HeadRadius and Hip are left at their defaults. The spikes below are fixed points, so a
        // new HeadRadius here would resize the head but leave the spikes where they are.
        var pr = new Proportions(Leg: 0.13f, Torso: 0.095f, Shoulder: 0.09f, Arm: 0.11f);
        var look = new CharacterLook(C("#F6CBA6"), C("#262B40"), C("#2F3A58"), C("#FF8A8A"), C("#B5475A"), false);
        var b = new Body(pr, look);
        b.Torso(C("#2F8F83"), MaterialSlot.Costume, flare: 0.115f);
        // The open jacket shows a white shirt in a V under the collar, framed by two lapels.
        b.Add(new ModelPart("shirt", "chest", MaterialSlot.Detail, C("#F4F6FA"), ShapeKind.Ellipsoid, V(0, 0.03f, 0.034f)) { End = V(0, 0.1f, 0.04f), Size = V(0.04f, 0.07f, 0.032f), Outline = false });
        // One lapel per side, mirrored by the sign of x; positive x is the left side, as in
        // Sleeves.
        foreach (float sx in new[] { 1f, -1f })
        {
            // For sx = 1 the direction (0.42, 1, -0.12) has length 1.091, so End lands 0.05 away
            // at about (0.045, 0.058, 0.058): the lapel leans outward and slightly back as it
            // rises.
            var at = V(sx * 0.026f, 0.012f, 0.064f);
            b.Add(new ModelPart("lapel", "chest", MaterialSlot.Costume, C("#2F8F83"), ShapeKind.Ellipsoid, at) { End = at + Vector3.Normalize(V(sx * 0.42f, 1f, -0.12f)) * 0.05f, Size = V(0.016f, 0.06f, 0.012f) });
        }
        b.Add(new ModelPart("collar", "chest", MaterialSlot.Costume, C("#2F8F83"), ShapeKind.Torus, V(0, 0.07f, 0)) { End = V(0, 0.1f, 0.01f), Radius = 0.048f, Radius2 = 0.016f });
        b.Sleeves(C("#2F8F83"), MaterialSlot.Costume, longSleeves: true);
        b.Pelvis(C("#2B2F3A"));
        b.Legs(C("#2B2F3A"), C("#2B2F3A"));
        b.Shoes(C("#FF5A5F"), C("#FFFFFF"));
        b.HeadBase();
        // A fringe of points, and spikes all over, leaning back and out.
        b.Hair(new HairShape { Front = 50, Side = 86, Back = 118, Cut = FringeCut.Points, Locks = 5, Depth = 15, Width = 70 });
        // Each row holds a start point, a direction, a base radius and a length. The first and
        // last rows lie on the centre line and the six between are three mirrored pairs, so a
        // change to one row of a pair needs the same change, with x negated, in the other.
        var spikes = new (Vector3 at, Vector3 dir, float r, float len)[]
        {
            (V(0, 0.40f, 0.05f), V(0, 0.9f, 0.5f), 0.07f, 0.13f),
            (V(0.09f, 0.37f, 0.07f), V(0.6f, 0.7f, 0.45f), 0.06f, 0.12f),
            (V(-0.09f, 0.37f, 0.07f), V(-0.6f, 0.7f, 0.45f), 0.06f, 0.12f),
            (V(0.06f, 0.41f, -0.08f), V(0.3f, 0.8f, -0.5f), 0.065f, 0.12f),
            (V(-0.06f, 0.41f, -0.08f), V(-0.3f, 0.8f, -0.5f), 0.065f, 0.12f),
            (V(0.15f, 0.3f, -0.02f), V(0.9f, 0.35f, -0.2f), 0.055f, 0.1f),
            (V(-0.15f, 0.3f, -0.02f), V(-0.9f, 0.35f, -0.2f), 0.055f, 0.1f),
            (V(0, 0.3f, -0.17f), V(0, 0.2f, -1f), 0.06f, 0.1f),
        };
        foreach (var (at, dir, r, len) in spikes)
        {
            // The directions in the table are not unit length, so they are normalised to make len
            // the true length. The first row, (0, 0.9, 0.5) with len 0.13, ends near (0, 0.514,
            // 0.113). A zero direction would give NaN positions.
            b.Add(new ModelPart("spike", "head", MaterialSlot.Hair, look.Hair, ShapeKind.Cone, at) { End = at + Vector3.Normalize(dir) * len, Radius = r });
        }
        return b.Model("Kai", "boy_jacket", "boy_spiky");
    }

    private static CharacterModel Leo()
    {
        var pr = new Proportions(Leg: 0.115f, Torso: 0.088f, HeadRadius: 0.205f, Shoulder: 0.088f);
        var look = new CharacterLook(C("#E9B58D"), C("#8A4B2A"), C("#3D5F3A"), C("#FF8272"), C("#B04A4A"), false);
        var b = new Body(pr, look);
        b.Torso(C("#FFC145"), MaterialSlot.Costume, flare: 0.12f);
        b.Add(new ModelPart("collar_l", "chest", MaterialSlot.Accent, C("#FFFFFF"), ShapeKind.Ellipsoid, V(0.03f, 0.06f, 0.055f)) { End = V(0.05f, 0.02f, 0.075f), Size = V(0.03f, 0.025f, 0.01f) });
        b.Add(new ModelPart("collar_r", "chest", MaterialSlot.Accent, C("#FFFFFF"), ShapeKind.Ellipsoid, V(-0.03f, 0.06f, 0.055f)) { End = V(-0.05f, 0.02f, 0.075f), Size = V(0.03f, 0.025f, 0.01f) });
        // Three buttons down the front, at y 0.02, -0.025 and -0.07. Each sits 0.004 further back
        // than the one above, at z 0.088, 0.084 and 0.08.
        for (int i = 0; i < 3; i++)
        {
            b.Add(new ModelPart("button", "chest", MaterialSlot.Detail, C("#FFFFFF"), ShapeKind.Ellipsoid, V(0, 0.02f - i * 0.045f, 0.088f - i * 0.004f)) { Size = V(0.009f, 0.009f, 0.005f) });
        }
        b.Sleeves(C("#FFC145"), MaterialSlot.Costume, longSleeves: false);
        b.Pelvis(C("#C9A97A"));
        // A colour for the upper leg and null for the lower one makes shorts: the lower leg
        // becomes bare skin, thin enough for the socks of the next call to cover it.
        b.Legs(C("#C9A97A"), null);
        b.Socks(C("#FFFFFF"));
        b.Shoes(C("#6C6CF0"), C("#FFFFFF"));
        b.HeadBase();
        // Curls: round puffs over the crown over a fringe cut in round bumps.
        b.Hair(new HairShape { Front = 50, Side = 84, Back = 118, Cut = FringeCut.Scallops, Locks = 5, Depth = 10, Width = 68 });
        // Sixteen puff centres in the head bone's space, given as fixed points and not relative to
        // HeadCentre, so they have to be retuned if HeadRadius changes. The left and right sides
        // differ slightly in places.
        var curls = new[]
        {
            V(0, 0.43f, 0.02f), V(0.1f, 0.41f, 0.04f), V(-0.1f, 0.41f, 0.04f), V(0.16f, 0.34f, 0.02f), V(-0.16f, 0.34f, 0.02f),
            V(0.05f, 0.42f, -0.09f), V(-0.06f, 0.42f, -0.09f), V(0.14f, 0.36f, -0.1f), V(-0.14f, 0.36f, -0.1f), V(0, 0.35f, -0.18f),
            V(0.06f, 0.35f, 0.15f), V(-0.05f, 0.355f, 0.155f), V(0.14f, 0.31f, 0.12f), V(-0.13f, 0.32f, 0.12f), V(0.19f, 0.24f, -0.05f), V(-0.19f, 0.24f, -0.05f),
        };
        foreach (var at in curls)
        {
            // The four curls in front of z = 0.1, which lie over the fringe, get the smaller
            // radius; the other twelve get 0.07. Heights are nine tenths of that, so 0.0468 and
            // 0.063.
            float r = at.Z > 0.1f ? 0.052f : 0.07f;
            b.Add(new ModelPart("curl", "head", MaterialSlot.Hair, look.Hair, ShapeKind.Ellipsoid, at) { Size = V(r, r * 0.9f, r) });
        }
        return b.Model("Leo", "boy_shirt", "boy_curly");
    }

    private static CharacterModel Lan()
    {
        var pr = new Proportions(Leg: 0.115f, Torso: 0.083f, HeadRadius: 0.2f, Shoulder: 0.078f, Arm: 0.1f, Hip: 0.055f);
        var look = new CharacterLook(C("#FFE2D2"), C("#4A2C2A"), C("#6B3A2E"), C("#FF7F9E"), C("#E0506E"), true);
        var b = new Body(pr, look);
        b.Torso(C("#FF8FB5"), MaterialSlot.Costume, flare: 0.095f);
        // The skirt stands in for Pelvis, which neither skirted model calls. It hangs from the
        // hips bone, not from the legs, so it follows the hips when a leg bends. Sharing the
        // Costume slot and colour with the torso makes the two a dress.
        b.Add(new ModelPart("skirt", "hips", MaterialSlot.Costume, C("#FF8FB5"), ShapeKind.Flare, V(0, 0.04f, 0)) { End = V(0, -0.13f, 0), Radius = 0.09f, Radius2 = 0.17f, Squash = new Vector2(1, 0.85f) });
        b.Add(new ModelPart("collar", "chest", MaterialSlot.Accent, C("#FFFFFF"), ShapeKind.Torus, V(0, 0.065f, 0.005f)) { End = V(0, 0.09f, 0.02f), Radius = 0.045f, Radius2 = 0.014f });
        b.Bow(V(0, 0.055f, 0.06f), C("#E0506E"), 0.028f, "chest");
        b.Sleeves(C("#FF8FB5"), MaterialSlot.Costume, longSleeves: false, puff: true);
        // Both halves bare: the skirt covers the top of the legs and the socks cover the bottom.
        b.Legs(null, null);
        b.Socks(C("#FFFFFF"));
        b.Shoes(C("#E0506E"), C("#B33A55"));
        b.HeadBase();
        // A blunt fringe.
        b.Hair(new HairShape { Front = 50, Side = 88, Back = 120, Cut = FringeCut.Straight, Depth = 14, Width = 60 });
        // Twin tails hang from the sides, tied with red bobbles.
        foreach (var (bone, sx) in new[] { ("hair_tail_l", 1f), ("hair_tail_r", -1f) })
        {
            // The x offsets are multiplied by sx, so one set of numbers serves both tails. Each
            // tail is bound to its own bone, which lets the clips swing the two apart.
            b.Add(new ModelPart("tail", bone, MaterialSlot.Hair, look.Hair, ShapeKind.Capsule, V(sx * 0.03f, -0.02f, 0)) { End = V(sx * 0.08f, -0.26f, -0.02f), Radius = 0.06f, Radius2 = 0.035f });
            // The cone starts at y -0.25, 0.01 above the capsule's end at -0.26, and its radius of
            // 0.036 just exceeds the capsule's 0.035. The overlap hides the seam, so move both
            // ends together.
            b.Add(new ModelPart("tail_tip", bone, MaterialSlot.Hair, look.Hair, ShapeKind.Cone, V(sx * 0.08f, -0.25f, -0.02f)) { End = V(sx * 0.05f, -0.36f, 0.0f), Radius = 0.036f });
            b.Add(new ModelPart("tie", bone, MaterialSlot.Accent, C("#E0506E"), ShapeKind.Ellipsoid, V(0, 0.01f, 0)) { Size = V(0.032f, 0.032f, 0.032f) });
        }
        return b.Model("Lan", "girl_dress", "girl_twintails");
    }

    private static CharacterModel Mia()
    {
        var pr = new Proportions(Leg: 0.12f, Torso: 0.086f, HeadRadius: 0.198f, Shoulder: 0.08f, Arm: 0.102f, Hip: 0.058f);
        var look = new CharacterLook(C("#FCD6BA"), C("#B8743E"), C("#2F6C8F"), C("#FF8A9A"), C("#D4506A"), true);
        var b = new Body(pr, look);
        b.Torso(C("#A98BF0"), MaterialSlot.Costume, flare: 0.115f);
        b.Hood(C("#A98BF0"));
        b.Add(new ModelPart("pocket", "spine", MaterialSlot.Costume, C("#9274DE"), ShapeKind.Ellipsoid, V(0, -0.014f, 0.086f)) { End = V(0.1f, -0.014f, 0.086f), Size = V(0.02f, 0.065f, 0.014f) });
        b.Sleeves(C("#A98BF0"), MaterialSlot.Costume, longSleeves: true);
        b.Pelvis(C("#3B3F58"));
        b.Legs(C("#3B3F58"), C("#3B3F58"));
        b.Shoes(C("#FFFFFF"), C("#FF6B9A"));
        b.HeadBase();
        // Bangs swept to one side and a lock framing each cheek.
        b.Hair(new HairShape { Front = 50, Side = 86, Back = 120, Cut = FringeCut.Swept, Locks = 3, Depth = 14, Width = 58, SideLocks = 24 });
        // A high ponytail with follow-through on its own bone.
        // A high ponytail on its own bone, swung to one side so it shows from the front.
        b.Add(new ModelPart("ponytail", "hair_back", MaterialSlot.Hair, look.Hair, ShapeKind.Capsule, V(0.02f, 0.01f, -0.02f)) { End = V(0.1f, -0.06f, -0.06f), Radius = 0.06f, Radius2 = 0.072f });
        // Starts at the very point where the ponytail part ends and with the same radius, 0.072,
        // so the two capsules join without a step. A change to either end must be made in both
        // parts.
        b.Add(new ModelPart("ponytail_fall", "hair_back", MaterialSlot.Hair, look.Hair, ShapeKind.Capsule, V(0.1f, -0.06f, -0.06f)) { End = V(0.13f, -0.22f, -0.05f), Radius = 0.072f, Radius2 = 0.05f });
        // Starts 0.01 above the end of the fall with the same radius, 0.05, so the taper begins
        // inside the capsule and leaves no gap.
        b.Add(new ModelPart("ponytail_tip", "hair_back", MaterialSlot.Hair, look.Hair, ShapeKind.Cone, V(0.13f, -0.21f, -0.05f)) { End = V(0.1f, -0.35f, -0.01f), Radius = 0.05f });
        b.Add(new ModelPart("scrunchie", "hair_back", MaterialSlot.Accent, C("#FFC145"), ShapeKind.Torus, V(0.02f, 0.03f, -0.01f)) { End = V(0.06f, -0.01f, -0.02f), Radius = 0.05f, Radius2 = 0.022f });
        return b.Model("Mia", "girl_hoodie", "girl_ponytail");
    }

    private static CharacterModel Hana()
    {
        var pr = new Proportions(Leg: 0.125f, Torso: 0.085f, HeadRadius: 0.195f, Shoulder: 0.078f, Arm: 0.102f, Hip: 0.055f);
        var look = new CharacterLook(C("#F6CDAE"), C("#2A2430"), C("#5A3A6E"), C("#FF7F92"), C("#C9455E"), true);
        var b = new Body(pr, look);
        b.Torso(C("#F2F4FA"), MaterialSlot.Costume, flare: 0.092f);
        // Unlike Lan's, this skirt goes into Costume2 with a colour of its own, so it reads as a
        // separate garment under the white top.
        b.Add(new ModelPart("skirt", "hips", MaterialSlot.Costume2, C("#3FA7F5"), ShapeKind.Flare, V(0, 0.035f, 0)) { End = V(0, -0.1f, 0), Radius = 0.088f, Radius2 = 0.15f, Squash = new Vector2(1, 0.85f) });
        b.Bow(V(0, 0.055f, 0.062f), C("#3FA7F5"), 0.03f, "chest");
        b.Sleeves(C("#F2F4FA"), MaterialSlot.Costume, longSleeves: false);
        b.Legs(null, null);
        // With high set, the socks start 0.02 below the knee instead of six tenths of the way down
        // the lower leg.
        b.Socks(C("#FFFFFF"), high: true);
        b.Shoes(C("#3B2F4A"), C("#221A2C"));
        b.HeadBase();
        // A bob: a round shell behind the face down to the jaw, and a straight fringe.
        var c = pr.HeadCentre;
        // A non-zero VolumeSize makes Hair keep this volume as given. At this HeadRadius of 0.195
        // the usual one would be about (0.209, 0.185, 0.195), so the bob is fuller in all three
        // directions. These numbers do not scale with the head.
        b.Hair(new HairShape { VolumeOffset = V(0, 0.03f, -0.045f), VolumeSize = V(0.24f, 0.235f, 0.215f), Front = 50, Side = 122, Back = 128, Cut = FringeCut.Straight, Depth = 15, Width = 62, Flare = 1 });
        // Placed from the head's centre, so it moves with HeadCentre, though its distance from
        // that centre stays fixed when HeadRadius changes.
        b.Add(new ModelPart("clip", "head", MaterialSlot.Accent, C("#FFC145"), ShapeKind.Ellipsoid, c + V(0.13f, 0.12f, 0.13f)) { End = c + V(0.16f, 0.17f, 0.14f), Size = V(0.012f, 0.035f, 0.012f) });
        return b.Model("Hana", "girl_skirt", "girl_bob");
    }

    /// <summary>Builds the parts every model has, with choices for clothes and hair.</summary>
    private sealed class Body(Proportions pr, CharacterLook look)
    {
        /// <summary>
        /// Filled by Add and handed to the model as this same list, not a copy.
        /// </summary>
        private readonly List<ModelPart> parts = new();

        public void Add(ModelPart p) => parts.Add(p);

        /// <summary>
        /// Builds the skeleton from the same proportions the parts were measured with, so that
        /// lengths such as pr.Arm match the bones. Call it once and last: a part added afterwards
        /// would still appear in the finished model's Parts, but without the constructor's bone
        /// check.
        /// </summary>
        public CharacterModel Model(string name, string costumes, string head) => new(name, costumes, head, pr.Build(), parts, look);

        /// <summary>
        /// Makes the trunk from two capsules on neighbouring bones. Both use the radius mid where
        /// they meet, so the outline has no step. With Kai's flare of 0.115 and Shoulder of 0.09,
        /// the top radius is 0.0702 and mid is 0.0926. The neck is added here too, in the skin
        /// colour whatever the clothes.
        /// </summary>
        public void Torso(Rgba color, MaterialSlot slot, float flare)
        {
            // A soft egg from the belly up to the shoulders, wider at the bottom.
            float mid = (flare + pr.Shoulder * 0.78f) / 2;
            Add(new ModelPart("belly", "spine", slot, color, ShapeKind.Capsule, V(0, -0.02f, 0)) { End = V(0, pr.Torso * 0.55f, 0), Radius = flare, Radius2 = mid, Squash = new Vector2(1, 0.82f) });
            Add(new ModelPart("torso", "chest", slot, color, ShapeKind.Capsule, V(0, -pr.Torso * 0.5f, 0)) { End = V(0, 0.035f, 0), Radius = mid, Radius2 = pr.Shoulder * 0.78f, Squash = new Vector2(1, 0.82f) });
            Add(new ModelPart("neck", "neck", MaterialSlot.Skin, look.Skin, ShapeKind.Capsule, V(0, -0.01f, 0)) { End = V(0, 0.03f, 0), Radius = 0.032f, Radius2 = 0.03f, Outline = false });
        }

        /// <summary>
        /// Two parts on the chest bone: a ring tilted backwards round the neck and a flattened lump
        /// behind it. The offsets are fixed and do not follow the proportions.
        /// </summary>
        public void Hood(Rgba color)
        {
            Add(new ModelPart("hood", "chest", MaterialSlot.Costume, color, ShapeKind.Torus, V(0, 0.075f, -0.02f)) { End = V(0, 0.1f, -0.06f), Radius = 0.05f, Radius2 = 0.024f });
            Add(new ModelPart("hood_back", "chest", MaterialSlot.Costume, color, ShapeKind.Ellipsoid, V(0, 0.06f, -0.075f)) { End = V(0, 0.1f, -0.09f), Size = V(0.06f, 0.045f, 0.025f) });
        }

        /// <summary>
        /// Joins the trunk to the legs, in the same slot that Legs uses for covered legs. Only the
        /// width follows Hip: for Mia it is 0.058 + 0.05 = 0.108.
        /// </summary>
        public void Pelvis(Rgba color)
        {
            Add(new ModelPart("pelvis", "hips", MaterialSlot.Costume2, color, ShapeKind.Ellipsoid, V(0, -0.045f, 0)) { Size = V(pr.Hip + 0.05f, 0.055f, 0.085f) });
        }

        /// <summary>
        /// Builds both arms down to the thumbs, so every model has to call it, even one with bare
        /// arms. The slot applies to the cloth alone; skin goes to the Skin slot. With long
        /// sleeves, puff affects only the shoulder.
        /// </summary>
        public void Sleeves(Rgba color, MaterialSlot slot, bool longSleeves, bool puff = false)
        {
            foreach (var side in new[] { "l", "r" })
            {
                // Positive x is the left side. Multiplying by a negative number, as the shoulder
                // and thumb do, therefore moves a part in toward the body on both sides.
                float sx = side == "l" ? 1 : -1;
                string upper = "upper_arm_" + side, lower = "lower_arm_" + side;
                // The arm is one tube from the shoulder to the wrist that bends at the elbow.
                var wrist = V(0, -pr.Arm - pr.Arm * 0.8f, 0);
                // Rounds off the top of the arm where the tube starts, in the sleeve's colour for
                // both sleeve lengths.
                Add(new ModelPart("shoulder", upper, slot, color, ShapeKind.Ellipsoid, V(sx * -0.005f, -0.005f, 0)) { Size = puff ? V(0.046f, 0.044f, 0.044f) : V(0.035f, 0.035f, 0.035f) });
                if (longSleeves)
                {
                    // A sleeve a little full over the upper arm, closing to a cuff at the wrist.
                    Add(new ModelPart("arm", upper, slot, color, ShapeKind.Limb, V(0, -0.01f, 0)) { End = wrist, Bone2 = lower, Radius = 0.033f, Radius2 = 0.029f, Puff = 0.08f });
                    // Measured from the elbow, since it is bound to the lower arm. The sleeve tube
                    // ends at 0.8 of Arm below the elbow and the ring starts at 0.74, so the ring
                    // covers the tube's open end.
                    Add(new ModelPart("cuff", lower, slot, color, ShapeKind.Torus, V(0, -pr.Arm * 0.74f, 0)) { End = V(0, -pr.Arm, 0), Radius = 0.028f, Radius2 = 0.0075f });
                    // Skin between cuff and hand. It starts at 0.7 of Arm, inside the sleeve, and
                    // at radius 0.021 stays hidden under the sleeve's 0.029 until it comes out
                    // below the cuff.
                    Add(new ModelPart("wrist", lower, MaterialSlot.Skin, look.Skin, ShapeKind.Capsule, V(0, -pr.Arm * 0.7f, 0)) { End = V(0, -pr.Arm * 0.92f, 0), Radius = 0.021f, Radius2 = 0.02f, Outline = false });
                }
                else
                {
                    // The whole arm is skin, and the sleeve is a wider shell over its upper part:
                    // the radii of 0.036 and up clear the arm's 0.029. Bone2 has to be a direct
                    // child of the upper arm or the model's constructor throws.
                    Add(new ModelPart("arm", upper, MaterialSlot.Skin, look.Skin, ShapeKind.Limb, V(0, -0.01f, 0)) { End = wrist, Bone2 = lower, Radius = 0.029f, Radius2 = 0.024f });
                    // A short sleeve flares a little to its hem, one clean ring round the upper arm.
                    Add(new ModelPart("sleeve", upper, slot, color, ShapeKind.Flare, V(0, 0.004f, 0)) { End = V(0, -pr.Arm * 0.45f, 0), Radius = puff ? 0.043f : 0.036f, Radius2 = puff ? 0.041f : 0.04f });
                }
                // A round hand, a little flat, with its thumb forward and in toward the body.
                Add(new ModelPart("hand", "hand_" + side, MaterialSlot.Skin, look.Skin, ShapeKind.Ellipsoid, V(0, -0.018f, 0)) { Size = V(0.033f, 0.038f, 0.028f) });
                // Runs inward and forward from the palm, to x 0.02 on the body's side and z 0.03.
                Add(new ModelPart("thumb", "hand_" + side, MaterialSlot.Skin, look.Skin, ShapeKind.Capsule, V(sx * -0.012f, -0.01f, 0.012f)) { End = V(sx * -0.02f, -0.026f, 0.03f), Radius = 0.0115f, Radius2 = 0.01f });
            }
        }

        /// <summary>
        /// Null for either half means bare: skin colour, Skin slot and a thinner radius. Covered
        /// halves go into Costume2 and meet at radius 0.04 at the knee.
        /// </summary>
        public void Legs(Rgba? upper, Rgba? lower)
        {
            foreach (var side in new[] { "l", "r" })
            {
                Add(new ModelPart("upper_leg", "upper_leg_" + side, upper == null ? MaterialSlot.Skin : MaterialSlot.Costume2, upper ?? look.Skin, ShapeKind.Capsule, V(0, 0, 0)) { End = V(0, -pr.Leg, 0), Radius = upper == null ? 0.036f : 0.044f, Radius2 = upper == null ? 0.032f : 0.04f });
                // Stops 0.02 short of the ankle, where the shoe takes over.
                Add(new ModelPart("lower_leg", "lower_leg_" + side, lower == null ? MaterialSlot.Skin : MaterialSlot.Costume2, lower ?? look.Skin, ShapeKind.Capsule, V(0, 0, 0)) { End = V(0, -pr.Leg + 0.02f, 0), Radius = lower == null ? 0.031f : 0.04f, Radius2 = lower == null ? 0.028f : 0.038f });
            }
        }

        /// <summary>
        /// Meant for bare lower legs: the sock's radii of 0.033 and 0.031 clear the bare leg's
        /// 0.031 and 0.028, but would vanish inside a covered leg of 0.04.
        /// </summary>
        public void Socks(Rgba color, bool high = false)
        {
            foreach (var side in new[] { "l", "r" })
            {
                // Measured down from the knee. For Leo, with Leg 0.115, a low sock starts at
                // -0.069 and ends at -0.1.
                float top = high ? -0.02f : -pr.Leg * 0.6f;
                Add(new ModelPart("sock", "lower_leg_" + side, MaterialSlot.Accent, color, ShapeKind.Capsule, V(0, top, 0)) { End = V(0, -pr.Leg + 0.015f, 0), Radius = 0.033f, Radius2 = 0.031f });
            }
        }

        public void Shoes(Rgba color, Rgba sole)
        {
            foreach (var side in new[] { "l", "r" })
            {
                Add(new ModelPart("shoe", "foot_" + side, MaterialSlot.Accent, color, ShapeKind.Ellipsoid, V(0, -0.012f, 0.022f)) { Size = V(0.047f, 0.04f, 0.07f) });
                // Slightly wider and longer than the shoe and centred 0.025 lower, so its edge
                // shows as a rim.
                Add(new ModelPart("sole", "foot_" + side, MaterialSlot.Accent, sole, ShapeKind.Ellipsoid, V(0, -0.037f, 0.022f)) { Size = V(0.049f, 0.014f, 0.072f) });
            }
        }

        /// <summary>
        /// Head, face and ears. The face cap shares the head's centre and size so that it lies on
        /// the same surface, and it has no outline, which would draw an edge across the skin.
        /// </summary>
        public void HeadBase()
        {
            var c = pr.HeadCentre;
            float r = pr.HeadRadius;
            var size = HeadSize;
            Add(new ModelPart("head", "head", MaterialSlot.Skin, look.Skin, ShapeKind.Ellipsoid, c) { Size = size });
            Add(new ModelPart("face", "head", MaterialSlot.Face, Rgba.White, ShapeKind.FaceCap, c) { Size = size, Outline = false });
            // Set at 0.96 of the radius, so the ear is partly sunk in the head. For a radius of
            // 0.2 that is 0.192 to the side and 0.016 below the centre; the ear's own size is
            // fixed.
            Add(new ModelPart("ear_l", "head", MaterialSlot.Skin, look.Skin, ShapeKind.Ellipsoid, c + V(r * 0.96f, -r * 0.08f, 0)) { Size = V(0.03f, 0.042f, 0.026f) });
            Add(new ModelPart("ear_r", "head", MaterialSlot.Skin, look.Skin, ShapeKind.Ellipsoid, c + V(-r * 0.96f, -r * 0.08f, 0)) { Size = V(0.03f, 0.042f, 0.026f) });
        }

        /// <summary>
        /// The hair shell over the head. Without a volume of its own it takes the crown's usual
        /// fullness: raised over the top and the back of the head.
        /// </summary>
        public void Hair(HairShape shape)
        {
            float r = pr.HeadRadius;
            // A VolumeSize of exactly zero means none was given; a VolumeOffset passed without a
            // size is then replaced too. For a radius of 0.2 the result is an offset of (0, 0.05,
            // -0.03) and a size of (0.214, 0.19, 0.2). The shape is copied by with, so the
            // caller's own is not altered.
            if (shape.VolumeSize == Vector3.Zero) shape = shape with { VolumeOffset = V(0, r * 0.25f, -r * 0.15f), VolumeSize = V(r * 1.07f, r * 0.95f, r * 1.0f) };
            Add(new ModelPart("hair", "head", MaterialSlot.Hair, look.Hair, ShapeKind.HairShell, pr.HeadCentre) { Size = HeadSize, Hair = shape });
        }

        /// <summary>
        /// Slightly lower and shallower than wide. Head, face and hair shell all read it, which
        /// keeps the three on one ellipsoid.
        /// </summary>
        private Vector3 HeadSize => V(pr.HeadRadius, pr.HeadRadius * 0.94f, pr.HeadRadius * 0.93f);

        /// <summary>
        /// Two mirrored loops tilted up at their outer ends, and a knot between them. Everything
        /// scales with size: at 0.03 the loops sit 0.027 to either side of the knot.
        /// </summary>
        public void Bow(Vector3 at, Rgba color, float size, string bone)
        {
            Add(new ModelPart("bow_l", bone, MaterialSlot.Accent, color, ShapeKind.Ellipsoid, at + V(size * 0.9f, 0, 0)) { End = at + V(size * 2, size * 0.4f, 0), Size = V(size * 0.6f, size, size * 0.4f) });
            Add(new ModelPart("bow_r", bone, MaterialSlot.Accent, color, ShapeKind.Ellipsoid, at + V(-size * 0.9f, 0, 0)) { End = at + V(-size * 2, size * 0.4f, 0), Size = V(size * 0.6f, size, size * 0.4f) });
            Add(new ModelPart("bow_knot", bone, MaterialSlot.Accent, color, ShapeKind.Ellipsoid, at) { Size = V(size * 0.45f, size * 0.45f, size * 0.4f) });
        }
    }
}
