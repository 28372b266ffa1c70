/*
 * Renders a user's VRM model next to a built-in one and writes the comparison as PNG files. Run
 * reads the file first, picks the built-in counterpart and its controller, then opens a window and
 * draws each pose with a fresh character for either model. Captured images collect in two pairs of
 * lists, bodies and heads, index 0 for ours and 1 for theirs. After the window closes,
 * CharacterSheet joins each pair into a two-row contact sheet.
 */
using System.Numerics;
using Companion.Character;
using Companion.Character.Vrm;
using Companion.Platform.Real;
using Raylib_cs;

namespace Companion.Desktop.Rendering3D;

/// <summary>
/// `--character-sheet DIR FILE.vrm`: a user's model beside the one of ours it is closest to, in the
/// same poses with the same bone angles (idle, actions, dance, taps), with every face, a blink and
/// every vowel of the mouth, as the window draws them: avatar.png (bodies) and avatar_faces.png
/// (faces up close), one row ours and one row theirs, plus a picture of the user's model per pose.
/// </summary>
public static class AvatarSheet
{
    /// <summary>
    /// Values for the three mouth parameters of the animator. Wide goes below zero for the rounded
    /// vowels, and a pose refers to an entry by its index here.
    /// </summary>
    private static readonly (string Name, float Open, float Wide, float Round)[] Vowels =
        [("aa", 0.8f, 0, 0), ("ih", 0.3f, 1, 0), ("ou", 0.35f, -0.8f, 1), ("ee", 0.5f, 0.55f, 0), ("oh", 0.6f, -0.5f, 0.8f)];

    /// <summary>
    /// Returns 0 once the sheets are written, or 1 when the model cannot be read.
    /// options.CharacterSheet must be set, as it names the output folder.
    /// </summary>
    public static int Run(DesktopOptions options, string file)
    {
        var dir = Path.GetFullPath(options.CharacterSheet!);
        Directory.CreateDirectory(dir);
        CharacterModel theirs;
        try
        {
            var started = DateTime.UtcNow;
            // Reading happens before any window opens, so a refused or unreadable file ends the
            // run with a message and no window to clean up.
            theirs = AvatarLibrary.Build(VrmReader.Read(File.ReadAllBytes(file), new StbImageCodec()), Path.GetFileName(file));
            Console.WriteLine($"{Path.GetFileName(file)}: read in {(DateTime.UtcNow - started).TotalMilliseconds:0} ms");
        }
        catch (Exception e) when (e is VrmRefusedException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{file}: {e.Message}");
            return 1;
        }
        // Boy is chosen only when the name is found among the boys and not among the girls; a name
        // in both sets or in neither gives Girl.
        int sex = CharacterSets.Models(CharacterSets.Girl).Any(m => m.name == theirs.name) || !CharacterSets.Models(CharacterSets.Boy).Any(m => m.name == theirs.name) ? CharacterSets.Girl : CharacterSets.Boy;
        // With no model of that name, the first of the set stands in for the comparison.
        var ours = CharacterSets.Models(sex).FirstOrDefault(m => m.name == theirs.name) ?? CharacterSets.Models(sex)[0];
        var controller = CharacterSets.Controller(sex);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Msaa == 4) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, "Companion: your own model");
        // Vowel is an index into Vowels when zero or more, -1 for no vowel and -2 for the blink.
        var poses = CharacterSheet.Poses.Select(p => (p.Name, p.State, p.Seconds, p.Face, Vowel: -1)).ToList();
        var faces = new[] { ClipLibrary.NeutralFace }.Concat(ClipLibrary.Faces).Select(f => (Name: f, State: "idle", Seconds: 0.8f, Face: (string?)f, Vowel: -1))
            .Concat(Vowels.Select((v, i) => (Name: "vowel_" + v.Name, State: "idle", Seconds: 0.8f, Face: (string?)null, Vowel: i)))
            .Append(("blink", "idle", 0.8f, null, -2)).ToList();
        var bodies = new[] { new List<Image>(), new List<Image>() };
        var heads = new[] { new List<Image>(), new List<Image>() };
        // Both crops are fractions of the captured picture, so they hold for any window size.
        var bodyPart = new Rectangle(0.18f, 0.12f, 0.64f, 0.55f);
        var headPart = new Rectangle(0.05f, 0.13f, 0.9f, 0.53f);
        try
        {
            // Declared inside the try so that it is disposed before the finally closes the window
            // whose graphics context it uses.
            using var world = new WorldRenderer();
            var stage = new Stage();
            var home = new character_manager();
            var matrix = Matrix4x4.CreateScale(home.scale) * Matrix4x4.CreateTranslation(home.position);
            foreach (var (list, close) in new[] { (poses, false), (faces, true) })
            {
                foreach (var pose in list)
                {
                    for (int who = 0; who < 2; who++)
                    {
                        // A new character for each picture keeps pose, face and mouth from
                        // carrying over. Both models run on the same controller, which makes their
                        // poses comparable.
                        var npc = new character_obj(who == 0 ? ours : theirs, controller);
                        npc.SetActive(true);
                        npc.animator.Play(pose.State);
                        if (pose.Face != null) npc.animator.CrossFadeFace(pose.Face, 0.3f);
                        // Time advances in fixed steps of a sixtieth of a second, so results don't
                        // depend on drawing speed: 0.8 s is 48 ticks, 0.62 s rounds to 37.
                        int frames = (int)MathF.Round(pose.Seconds * 60);
                        for (int f = 0; f < frames; f++)
                        {
                            if (pose.Vowel >= 0)
                            {
                                npc.animator.SetFloat(Animator.MouthOpenParameter, Vowels[pose.Vowel].Open);
                                npc.animator.SetFloat(Animator.MouthWideParameter, Vowels[pose.Vowel].Wide);
                                npc.animator.SetFloat(Animator.MouthRoundParameter, Vowels[pose.Vowel].Round);
                            }
                            npc.Tick(1f / 60);
                        }
                        // Set after the last tick and followed by no other, so the animation can't
                        // overwrite the closed eyes before the drawing.
                        if (pose.Vowel == -2)
                        {
                            // Halfway through a blink, as our own blinks close the eyes.
                            npc.pose.Face.eye_open_l = npc.pose.Face.eye_open_r = 0;
                            // An imported avatar needs its expression weights worked out again
                            // from the changed face and then applied; a model without one only
                            // refreshes its face.
                            if (npc.avatar is { } a)
                            {
                                VrmFaceMap.Weights(npc.pose.Face, 0, 0, 0, a.Expressions);
                                a.Apply(npc.pose, 0);
                            }
                            else
                            {
                                npc.RefreshFace();
                            }
                        }
                        Raylib.BeginDrawing();
                        // The narrower field of view and raised camera fill the picture with the
                        // head.
                        stage.field_of_view = close ? 2.2f : 5f;
                        stage.camera_position = close ? Stage.SmallCamera + new Vector3(0, 0.22f, 0) : Stage.SmallCamera;
                        world.Draw(stage, [(npc, matrix)]);
                        // Flushes raylib's queued drawing, so that the screen read below contains
                        // it.
                        Rlgl.DrawRenderBatchActive();
                        (close ? heads : bodies)[who].Add(CharacterSheet.Part(Raylib.LoadImageFromScreen(), close ? headPart : bodyPart));
                        // Only the user's model gets separate, uncropped pictures, taken before
                        // EndDrawing swaps the buffers.
                        if (who == 1) Screenshots.Take(Path.Combine(dir, $"vrm_{pose.Name}.png"));
                        Raylib.EndDrawing();
                    }
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        // Ours come first and the column count equals the number of poses, so the list wraps
        // exactly between models: with 9 poses, image 9 starts the second row. The images live in
        // main memory and outlast the window.
        CharacterSheet.WriteContactSheet([.. bodies[0], .. bodies[1]], Path.Combine(dir, "avatar.png"), poses.Count);
        CharacterSheet.WriteContactSheet([.. heads[0], .. heads[1]], Path.Combine(dir, "avatar_faces.png"), faces.Count);
        Console.WriteLine($"wrote avatar.png and avatar_faces.png ({ours.name} above, {theirs.name} below) to {dir}");
        return 0;
    }
}
