/*
 * Tests how little of the window a frame may redraw, first as arithmetic and then in pixels. The
 * first test feeds WindowDamage.Next a sequence of changed rectangles and compares the rectangle
 * it returns. The second opens a hidden raylib window and, step by step, changes the scene, draws
 * through WindowDamage.Frame, reads the pixels, then draws the whole frame over them and reads
 * again; the two must match. Its steps share one window, canvas, character and WindowDamage, so
 * their order matters.
 */
using System.Numerics;
using Companion.Character;
using Companion.Desktop.Rendering;
using Companion.Desktop.Rendering3D;
using Companion.Platform;
using Companion.Platform.Ui;
using Raylib_cs;

namespace Companion.Desktop.Tests;

/// <summary>
/// A frame draws again only what changed in the world's and the UI's pictures, and nothing when
/// neither changed, where the window's back buffer keeps the last frame; the pixels are those of
/// drawing the whole frame from scratch.
/// </summary>
[Collection(RealInput.Name)]
public class WindowDamageTests
{
    private static readonly PixelRect Whole = new(0, 0, 540, 960);

    [Fact]
    public void A_frame_draws_what_changed_and_the_whole_window_when_the_last_frame_cannot_be_built_on()
    {
        var her = new PixelRect(150, 200, 240, 420);
        var label = new PixelRect(20, 900, 200, 40);
        // The rows below run in order on this one object, which has to remember the last size and
        // whether the world was hidden. The union row, for example, spans x 20 to 390 and y 200 to
        // 940, so it is 370 by 740 at (20, 200).
        var kept = new WindowDamage(keepsBackBuffer: true);
        (string What, int W, int H, bool Hidden, PixelRect World, PixelRect Ui, PixelRect Drawn)[] frames =
        [
            ("the first frame", 540, 960, false, default, default, Whole),
            ("nothing changed", 540, 960, false, default, default, default),
            ("the world changed", 540, 960, false, her, default, her),
            ("a label changed", 540, 960, false, default, label, label),
            ("both: the box around both", 540, 960, false, her, label, her.Union(label)),
            ("a change reaching past the window is cut to it", 540, 960, false, new PixelRect(500, 900, 100, 100), default, new PixelRect(500, 900, 40, 60)),
            ("a screen covers the world", 540, 960, true, default, Whole, Whole),
            ("covered, the world's changes are not drawn", 540, 960, true, her, label, label),
            ("the world shows again", 540, 960, false, default, default, Whole),
            ("a new size", 600, 960, false, default, default, new PixelRect(0, 0, 600, 960)),
            ("nothing changed at that size", 600, 960, false, default, default, default),
        ];
        foreach (var f in frames)
            Assert.True(f.Drawn == kept.Next(f.W, f.H, f.Hidden, f.World, f.Ui), f.What);
        // The last row drew nothing at this size; after Invalidate the same unchanged input must
        // draw the whole window.
        kept.Invalidate();
        Assert.Equal(new PixelRect(0, 0, 600, 960), kept.Next(600, 960, false, default, default));

        // A window whose back buffer may be another one after presenting draws every frame whole.
        var swapped = new WindowDamage(keepsBackBuffer: false);
        // The same rows, but the expected rectangle is now the full size of the row, even where
        // nothing changed or the world is hidden.
        foreach (var f in frames)
            Assert.True(new PixelRect(0, 0, f.W, f.H) == swapped.Next(f.W, f.H, f.Hidden, f.World, f.Ui), f.What);
    }

    /// <summary>
    /// Adapts the world renderer to the layer WindowDamage.Frame draws. The model matrix comes
    /// through a function, so a step that moves her is seen at the next Update.
    /// </summary>
    private sealed class World(WorldRenderer world, Stage stage, character_obj npc, Func<Matrix4x4> model) : IWindowLayer
    {
        public PixelRect Update(float dt, int width, int height) => world.Update(stage, [(npc, model())]);

        public void Lay() => world.Lay();
    }

    [Fact]
    public void Drawing_only_what_changed_gives_the_pixels_of_the_whole_frame()
    {
        AppRun.NeedDisplay();
        // Flags take effect only if set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        // Half the canvas's 540 by 960, so UI positions are scaled by one half on the way to
        // pixels.
        Raylib.InitWindow(270, 480, "window damage test");
        var fonts = new FontLibrary(FontLibrary.DefaultDirectory);
        var renderer = new UiRenderer(fonts);
        var ui = new UiLayer(renderer);
        var world = new WorldRenderer { KeepsPicture = true };
        try
        {
            // This machine's premise (Mesa's software rasteriser): what a frame drew is there when the next one starts.
            Assert.True(WindowDamage.SwapKeepsBackBuffer(), "the window tests run on llvmpipe, whose swap keeps the back buffer");
            // Paints one frame a known colour, then reads at the start of the next without
            // drawing: finding the colour there shows directly that the buffer was kept.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(10, 200, 30, 255));
            Raylib.EndDrawing();
            Raylib.BeginDrawing();
            Assert.Equal([10, 200, 30], Read()[..3]);
            Raylib.EndDrawing();

            var stage = new Stage();
            var home = new character_manager();
            var model = Matrix4x4.CreateScale(home.scale) * Matrix4x4.CreateTranslation(home.position);
            var npc = new character_obj(CharacterSets.Models(CharacterSets.Girl)[0], CharacterSets.Controller(CharacterSets.Girl));
            npc.SetActive(true);
            npc.animator.Play("idle");
            npc.Tick(0.5f);
            // The lambda captures the variable, not its value, so the later step that multiplies
            // model moves this layer too.
            var layer = new World(world, stage, npc, () => model);
            var canvas = new Canvas("app") { Measurer = fonts };
            canvas.SetSize(new Vector2(540, 960));
            var status = Ui.Label("txt_status", canvas, "Ready", fontSize: 40).Top(60, y: 40, inset: 20);
            // Covers the whole canvas but starts inactive; two of the steps switch it on and off.
            var cover = Ui.Panel("cover", canvas, UiColors.Surface);
            cover.Stretch(0, 0, 0, 0);
            cover.SetActive(false);
            var damage = new WindowDamage(keepsBackBuffer: true);

            (string What, Action Change, string Drawn)[] steps =
            [
                ("the first frame", () => { }, "whole"),
                ("nothing changed", () => { }, "nothing"),
                ("a label's text", () => status.Text = "Listening", "part"),
                ("her face repainted: drawn again around her only", () => npc.face_texture.Changed(), "part"),
                ("she moves her arms", () => npc.Tick(0.3f), "part"),
                ("nothing changed again", () => { }, "nothing"),
                ("she steps aside: the floor's light follows her", () => model *= Matrix4x4.CreateTranslation(0.05f, 0, 0), "whole"),
                ("a screen covers the world", () => cover.SetActive(true), "whole"),
                ("covered, she moves", () => npc.Tick(0.2f), "nothing"),
                ("the screen closes", () => cover.SetActive(false), "whole"),
                ("a label's text, then nothing", () => status.Text = "Ready", "part"),
            ];
            foreach (var (what, change, drawn) in steps)
            {
                // The change comes before layout and recording, so this frame already shows it.
                // CoversWindow and LastDamage are read only after Update, when they describe this
                // frame.
                change();
                Raylib.BeginDrawing();
                canvas.Layout();
                ui.Record(canvas, 0.5f, 0);
                ui.Update();
                bool hidden = ui.CoversWindow;
                var redrawn = damage.Frame([layer], hidden, ui.LastDamage, Color.Pink, 1f / 60, lay =>
                {
                    if (lay) ui.Present();
                });
                var part = Read();
                // Emptiness is tested first, then the full 270 by 480; a rectangle of any other
                // size counts as a part.
                string kind = redrawn.IsEmpty ? "nothing" : redrawn == new PixelRect(0, 0, 270, 480) ? "whole" : "part";
                Assert.True(drawn == kind, $"{what}: drew {kind} ({redrawn})");
                // The same frame drawn whole over it, the world by a renderer of its own drawing it from scratch.
                if (hidden) Raylib.ClearBackground(Color.Pink);
                else
                {
                    // A new renderer has no earlier picture to reuse, so a stale area kept by the
                    // long-lived one shows up as a difference.
                    using var fresh = new WorldRenderer { KeepsPicture = true };
                    fresh.Draw(stage, [(npc, model)]);
                }
                // This full frame stays in the back buffer, so the next step builds on a complete
                // picture and is judged on its own change.
                ui.Present();
                var whole = Read();
                Raylib.EndDrawing();
                int differ = 0;
                for (int i = 0; i < part.Length; i += 4)
                {
                    // Compares red, green and blue; alpha is left out. One differing pixel of the
                    // 129,600 fails the step.
                    if (part[i] != whole[i] || part[i + 1] != whole[i + 1] || part[i + 2] != whole[i + 2]) differ++;
                }
                Assert.True(differ == 0, $"{what}: {differ} pixels differ from drawing the whole frame");
            }
        }
        finally
        {
            // Released before CloseWindow, which takes the graphics context with it.
            world.Dispose();
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The window's pixels as the frame holds them now, RGBA.</summary>
    private static unsafe byte[] Read()
    {
        // Raylib queues draw calls, so the batch is flushed first; otherwise the read could miss
        // what was just drawn.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Copies the pixels into a managed array before the finally block frees the native
            // image; four bytes a pixel is the RGBA layout raylib returns here.
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
