using System.Numerics;
using Companion.Character;
using Raylib_cs;

namespace Companion.Desktop.Rendering3D;

/// <summary>
/// `--character-sheet DIR`: pictures of every model of both sets, standing idle, in three actions,
/// with three faces, dancing and spinning, as the window shows them; plus one contact sheet of them all.
/// </summary>
public static class CharacterSheet
{
    /// <summary>The poses of the sheet: a state, the seconds into it, and the face shown.</summary>
    public static readonly (string Name, string State, float Seconds, string? Face)[] Poses =
    [
        ("idle", "idle", 1.2f, null),
        ("wave", "wave", 0.9f, "face_happy"),
        ("cheer", "cheer", 0.62f, "face_laugh"),
        ("think", "think", 1.6f, "face_thinking"),
        ("face_happy", "idle", 1.0f, "face_happy"),
        ("face_surprised", "idle", 1.0f, "face_surprised"),
        ("face_angry", "idle", 1.0f, "face_angry"),
        ("dance", "dance", 2.25f, "face_happy"),
        ("hit_spin", "hit_spin", 0.5f, "face_laugh"),
    ];

    public static int Run(DesktopOptions options)
    {
        var dir = Path.GetFullPath(options.CharacterSheet!);
        Directory.CreateDirectory(dir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, "Companion: character sheet");
        var written = new List<string>();
        try
        {
            using var world = new WorldRenderer();
            var stage = new Stage();
            var home = new character_manager();
            var model = Matrix4x4.CreateScale(home.scale) * Matrix4x4.CreateTranslation(home.position);
            for (int sex = 0; sex < 2; sex++)
            {
                var models = CharacterSets.Models(sex);
                var controller = CharacterSets.Controller(sex);
                for (int i = 0; i < models.Count; i++)
                {
                    if (models[i].icon is { } icon) WritePicture(icon, Path.Combine(dir, $"{CharacterSets.NameSex[sex]}_{i}_{models[i].name}_icon.png"));
                    foreach (var pose in Poses.Append((Name: "portrait", State: "idle", Seconds: 1.0f, Face: (string?)"face_happy")))
                    {
                        var npc = new character_obj(models[i], controller);
                        npc.SetActive(true);
                        npc.animator.Play(pose.State);
                        if (pose.Face != null) npc.animator.CrossFadeFace(pose.Face, 0.3f);
                        int frames = (int)MathF.Round(pose.Seconds * 60);
                        for (int f = 0; f < frames; f++) npc.Tick(1f / 60);
                        var file = Path.Combine(dir, $"{CharacterSets.NameSex[sex]}_{i}_{models[i].name}_{pose.Name}.png");
                        Raylib.BeginDrawing();
                        // The portrait looks closer at the head and shoulders.
                        stage.field_of_view = pose.Name == "portrait" ? 2.2f : 5f;
                        stage.camera_position = pose.Name == "portrait" ? Stage.SmallCamera + new Vector3(0, 0.22f, 0) : Stage.SmallCamera;
                        world.Draw(stage, [(npc, model)]);
                        Rlgl.DrawRenderBatchActive();
                        Screenshots.Take(file);
                        Raylib.EndDrawing();
                        if (pose.Name != "portrait") written.Add(file);
                    }
                }
            }
            Console.WriteLine($"{world.LastCharacterDrawCalls} draw calls per character");
        }
        finally
        {
            Raylib.CloseWindow();
        }
        WriteContactSheet(written, Path.Combine(dir, "sheet.png"), Poses.Length);
        Console.WriteLine($"wrote {written.Count} pictures to {dir}");
        return 0;
    }

    private static unsafe void WritePicture(Companion.Platform.Picture picture, string path)
    {
        fixed (byte* px = picture.Pixels)
        {
            var image = new Image { Data = px, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(image, path);
        }
    }

    /// <summary>All pictures in one grid, cropped to the character, one row per model.</summary>
    private static void WriteContactSheet(List<string> files, string path, int columns)
    {
        if (files.Count == 0) return;
        var first = Raylib.LoadImage(files[0]);
        int w = first.Width, h = first.Height;
        Raylib.UnloadImage(first);
        // The character stands in the middle band of the window.
        var crop = new Rectangle(w * 0.18f, h * 0.12f, w * 0.64f, h * 0.55f);
        int tw = (int)(crop.Width / 2), th = (int)(crop.Height / 2);
        int rows = (files.Count + columns - 1) / columns;
        var sheet = Raylib.GenImageColor(tw * columns, th * rows, Color.White);
        for (int i = 0; i < files.Count; i++)
        {
            var img = Raylib.LoadImage(files[i]);
            Raylib.ImageDraw(ref sheet, img, crop, new Rectangle(i % columns * tw, i / columns * th, tw, th), Color.White);
            Raylib.UnloadImage(img);
        }
        Raylib.ExportImage(sheet, path);
        Raylib.UnloadImage(sheet);
    }
}
