using System.Numerics;
using Companion.Character;
using Raylib_cs;

namespace Companion.Desktop.Rendering3D;

/// <summary>
/// `--character-sheet DIR`: pictures of every model of both sets, standing idle, in three actions,
/// with three faces, dancing and spinning, as the window shows them; plus one contact sheet of them all (sheet.png) and one of every face up close (faces.png).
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
        var bodies = new List<Image>();
        var faces = new List<Image>();
        // The character stands in the middle band of the window.
        var bodyPart = new Rectangle(0.18f, 0.12f, 0.64f, 0.55f);
        // A portrait's head fills the upper half of the window.
        var headPart = new Rectangle(0.05f, 0.13f, 0.9f, 0.53f);
        string[] faceNames = [ClipLibrary.NeutralFace, .. ClipLibrary.Faces];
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
                    // The close portraits of every face go only into faces.png (but the happy one, as before), which keeps the sheet quick.
                    var portraits = faceNames.Select(f => (Name: f == "face_happy" ? "portrait" : "portrait_" + f, State: "idle", Seconds: 0.6f, Face: (string?)f));
                    foreach (var pose in Poses.Concat(portraits))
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
                        bool portrait = pose.Name.StartsWith("portrait", StringComparison.Ordinal);
                        stage.field_of_view = portrait ? 2.2f : 5f;
                        stage.camera_position = portrait ? Stage.SmallCamera + new Vector3(0, 0.22f, 0) : Stage.SmallCamera;
                        world.Draw(stage, [(npc, model)]);
                        Rlgl.DrawRenderBatchActive();
                        (portrait ? faces : bodies).Add(Part(Raylib.LoadImageFromScreen(), portrait ? headPart : bodyPart));
                        if (!portrait || pose.Name == "portrait") Screenshots.Take(file);
                        Raylib.EndDrawing();
                        if (!portrait) written.Add(file);
                    }
                }
            }
            Console.WriteLine($"{world.LastCharacterDrawCalls} draw calls per character");
        }
        finally
        {
            Raylib.CloseWindow();
        }
        WriteContactSheet(bodies, Path.Combine(dir, "sheet.png"), Poses.Length);
        WriteContactSheet(faces, Path.Combine(dir, "faces.png"), faceNames.Length);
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

    /// <summary>The given part (fractions of the picture) at half size; the picture is unloaded.</summary>
    private static Image Part(Image image, Rectangle part)
    {
        var crop = Raylib.ImageFromImage(image, new Rectangle(image.Width * part.X, image.Height * part.Y, image.Width * part.Width, image.Height * part.Height));
        Raylib.UnloadImage(image);
        Raylib.ImageResize(ref crop, (int)(crop.Width / 2), (int)(crop.Height / 2));
        return crop;
    }

    /// <summary>Pictures of one size in one grid, one row per model; the pictures are unloaded.</summary>
    private static void WriteContactSheet(List<Image> pictures, string path, int columns)
    {
        if (pictures.Count == 0) return;
        int tw = pictures[0].Width, th = pictures[0].Height;
        int rows = (pictures.Count + columns - 1) / columns;
        var sheet = Raylib.GenImageColor(tw * columns, th * rows, Color.White);
        for (int i = 0; i < pictures.Count; i++)
        {
            var img = pictures[i];
            Raylib.ImageDraw(ref sheet, img, new Rectangle(0, 0, img.Width, img.Height), new Rectangle(i % columns * tw, i / columns * th, tw, th), Color.White);
            Raylib.UnloadImage(img);
        }
        Raylib.ExportImage(sheet, path);
        Raylib.UnloadImage(sheet);
    }
}
