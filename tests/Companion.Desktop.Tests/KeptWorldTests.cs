using System.Numerics;
using Companion.Character;
using Companion.Desktop.Rendering3D;
using Companion.Platform;
using CsCheck;
using Raylib_cs;

namespace Companion.Desktop.Tests;

/// <summary>
/// The world's kept picture: laid again only while nothing in it moved by half a pixel, drawn anew
/// on any other change, and pixel for pixel what drawing straight onto the window gives.
/// </summary>
[Collection(RealInput.Name)]
public class KeptWorldTests
{
    [Fact]
    public void The_largest_move_is_the_farthest_any_point_in_a_bones_box_moves()
    {
        // Two bones; the points of bone 1 lie in a box made of a few of them.
        var gen = Gen.Select(Gen.Float[-3, 3].Array[16], Gen.Float[-0.2f, 0.2f].Array[16], Gen.Float[-1, 1].Array[3].Array[2, 6]);
        gen.Sample((a, d, points) =>
        {
            var from = Matrix(a);
            var to = from + Matrix(d);
            var boxes = new BoneBoxes();
            foreach (var p in points) boxes.Add(1, new Vector3(p[0], p[1], p[2]));
            float bound = WorldSnapshot.LargestMove([Matrix4x4.Identity, from], [Matrix4x4.Identity, to], boxes);
            float farthest = 0;
            foreach (var p in points)
            {
                var v = new Vector3(p[0], p[1], p[2]);
                farthest = MathF.Max(farthest, Vector3.Distance(Vector3.Transform(v, from), Vector3.Transform(v, to)));
            }
            // Never below the farthest point's move; at most the box's corners beyond it.
            return farthest <= bound * 1.0001f + 1e-5f;
        });
        var one = new BoneBoxes();
        one.Add(0, new Vector3(0, 2, 0));
        // A turn of a tenth of a radian about z moves a point 2 from the bone by 2 · 2 sin(0.05).
        float turned = WorldSnapshot.LargestMove([Matrix4x4.Identity], [Matrix4x4.CreateRotationZ(0.1f)], one);
        Assert.Equal(4 * MathF.Sin(0.05f), turned, 4);
        // A bone with no vertices moves nothing on screen; a broken pose counts as a move of everything.
        Assert.Equal(0, WorldSnapshot.LargestMove([Matrix4x4.Identity, Matrix4x4.Identity], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(5, 0, 0)], one));
        Assert.Equal(float.PositiveInfinity, WorldSnapshot.LargestMove([Matrix4x4.Identity], [new Matrix4x4 { M11 = float.NaN }], one));
    }

    private static Matrix4x4 Matrix(float[] m) =>
        new(m[0], m[1], m[2], 0, m[4], m[5], m[6], 0, m[8], m[9], m[10], 0, m[12], m[13], m[14], 1);

    [Fact]
    public void The_kept_picture_is_what_drawing_straight_gives_and_is_drawn_again_on_every_change()
    {
        AppRun.NeedDisplay();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(270, 480, "kept world test");
        var straight = new WorldRenderer();
        var kept = new WorldRenderer { KeepsPicture = true };
        try
        {
            var stage = new Stage();
            var home = new character_manager();
            var model = Matrix4x4.CreateScale(home.scale) * Matrix4x4.CreateTranslation(home.position);
            var npc = new character_obj(CharacterSets.Models(0)[0], CharacterSets.Controller(0));
            npc.SetActive(true);
            npc.animator.Play("idle");
            for (int f = 0; f < 30; f++) npc.Tick(1f / 60);

            // Each step changes the world (or not) and says whether the kept picture must be drawn again;
            // a slow change right after a frame drawn anew waits one frame.
            (string What, Action Change, bool Redraws)[] steps =
            [
                ("first frame", () => { }, true),
                ("nothing changed", () => { }, false),
                ("her face repainted", () => npc.face_texture.Changed(), true),
                ("her face repainted again at once", () => npc.face_texture.Changed(), false),
                ("nothing more: the repaint waited a frame", () => { }, true),
                ("nothing changed", () => { }, false),
                ("a tenth of a second of idle", () => npc.Tick(0.1f), true),
                ("she steps aside at once: no waiting for that", () => model *= Matrix4x4.CreateTranslation(0.05f, 0, 0), true),
                ("the stage colour", () => stage.clear_color = Rgba.Hex("#E4ECFF"), true),
                ("the camera", () => stage.field_of_view = 5.2f, true),
                ("the floor hidden", () => kept.DrawsFloor = straight.DrawsFloor = false, true),
                ("nothing changed again", () => { }, false),
            ];
            foreach (var (what, change, redraws) in steps)
            {
                change();
                int before = kept.Redrawn;
                var (mine, theirs) = Frame(stage, npc, model, kept, straight);
                Assert.True(redraws == (kept.Redrawn == before + 1), $"{what}: drawn again {kept.Redrawn - before} times");
                if (!redraws && what.Contains("at once", StringComparison.Ordinal)) continue;
                // The picture's format rounds a blend a step apart from the window's now and then (1/255),
                // and an outline pixel may fall the other way: a handful of pixels in 130,000.
                int differ = Differing(mine, theirs);
                Assert.True(differ <= Few, $"{what}: {differ} pixels differ from drawing straight onto the window");
            }

            // A millisecond of breathing moves her by less than half a pixel: the picture is laid
            // again, and every pixel of it is where drawing her anew puts it, or one pixel beside.
            Frame(stage, npc, model, kept, straight);
            int reused = kept.Reused;
            npc.Tick(0.001f);
            var (held, fresh) = Frame(stage, npc, model, kept, straight);
            Assert.Equal(reused + 1, kept.Reused);
            int astray = AstrayPixels(held, fresh, 270, 480);
            Assert.True(astray <= Few, $"{astray} pixels of the kept picture are more than a pixel from where drawing anew puts them");
        }
        finally
        {
            kept.Dispose();
            straight.Dispose();
            Raylib.CloseWindow();
        }
    }

    [Fact]
    public void A_move_under_four_pixels_waits_a_frame_after_one_drawn_anew_and_a_faster_one_is_drawn_at_once()
    {
        AppRun.NeedDisplay();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(270, 480, "kept world rate test");
        var kept = new WorldRenderer { KeepsPicture = true };
        try
        {
            var stage = new Stage();
            var home = new character_manager();
            var model = Matrix4x4.CreateScale(home.scale) * Matrix4x4.CreateTranslation(home.position);
            var npc = new character_obj(CharacterSets.Models(CharacterSets.Girl)[0], CharacterSets.Controller(CharacterSets.Girl));
            npc.SetActive(true);
            npc.Tick(0.5f);
            // Her whole pose moved sideways: every vertex moves as far on screen, this many pixels a model unit.
            void Shift(float units)
            {
                var bones = npc.BoneMatrices;
                for (int i = 0; i < bones.Length; i++) bones[i] *= Matrix4x4.CreateTranslation(units, 0, 0);
            }
            WorldSnapshot Take()
            {
                var s = new WorldSnapshot();
                s.Take(stage, WorldRenderer.CameraOf(stage), [(npc, model)], 270, 480, 0, BoneBoxes.Of);
                return s;
            }
            var from = Take();
            Shift(0.001f);
            float perUnit = Take().Moved(from) / 0.001f;
            Shift(-0.001f);
            Assert.InRange(perUnit, 50, 5000);

            (string What, float Pixels, bool Redraws)[] steps =
            [
                ("the first frame", 0, true),
                ("2.5 pixels right after a frame drawn anew: waits", 2.5f, false),
                ("the next frame draws it", 0, true),
                ("3.9 pixels right after a frame drawn anew: waits", 3.9f, false),
                ("the next frame draws it", 0, true),
                ("nothing changed", 0, false),
                ("2.5 pixels after a frame laid again: drawn at once", 2.5f, true),
                ("4.5 pixels right after a frame drawn anew: drawn at once", 4.5f, true),
                ("a hop of 20 pixels: at once", 20f, true),
                ("a third of a pixel: the same picture", 0.3f, false),
            ];
            foreach (var (what, pixels, redraws) in steps)
            {
                Shift(pixels / perUnit);
                int before = kept.Redrawn;
                Raylib.BeginDrawing();
                kept.Draw(stage, [(npc, model)]);
                Raylib.EndDrawing();
                Assert.True(redraws == (kept.Redrawn == before + 1), $"{what}: drawn again {kept.Redrawn - before} times");
            }
        }
        finally
        {
            kept.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>One frame through the kept picture and one drawn straight, each read back from the window.</summary>
    private static (byte[] Kept, byte[] Straight) Frame(Stage stage, character_obj npc, Matrix4x4 model, WorldRenderer kept, WorldRenderer straight)
    {
        byte[] Read()
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                unsafe
                {
                    return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        Raylib.BeginDrawing();
        kept.Draw(stage, [(npc, model)]);
        var a = Read();
        straight.Draw(stage, [(npc, model)]);
        var b = Read();
        Raylib.EndDrawing();
        return (a, b);
    }

    private const int Few = 270 * 480 / 2000;

    /// <summary>Pixels of <paramref name="a"/> whose colour (within 2 of 255) is neither at their place in <paramref name="b"/> nor at a neighbour.</summary>
    private static int AstrayPixels(byte[] a, byte[] b, int w, int h)
    {
        int astray = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool found = false;
                for (int dy = -1; dy <= 1 && !found; dy++)
                {
                    for (int dx = -1; dx <= 1 && !found; dx++)
                    {
                        int u = x + dx, v = y + dy;
                        if (u < 0 || v < 0 || u >= w || v >= h) continue;
                        int j = (v * w + u) * 4;
                        found = Math.Abs(a[i] - b[j]) <= 2 && Math.Abs(a[i + 1] - b[j + 1]) <= 2 && Math.Abs(a[i + 2] - b[j + 2]) <= 2;
                    }
                }
                if (!found) astray++;
            }
        }
        return astray;
    }

    private static int Differing(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) n++;
        }
        return n;
    }
}
