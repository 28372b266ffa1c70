using System.Numerics;
using Companion.Character;
using Companion.Platform;
using Companion.Platform.Audio;
using Raylib_cs;

namespace Companion.Desktop.Rendering3D;

/// <summary>
/// `--character-sheet DIR`: pictures of every model of both sets, standing idle, in three actions,
/// with three faces, dancing and spinning, as the window shows them; plus one contact sheet of them all (sheet.png), one of every face up close (faces.png),
/// close-ups of each model's head and shoulders at twice the window's scale (closeups.png), each model in every costume and hair style
/// of the embedded server (costumes.png), and the mouth through a spoken sentence (mouths.png, and timed_mouths.png driven by a synthesizer's timings). Drawn with the window's anti-aliasing
/// (none unless --msaa 4), so the pictures show what a user sees.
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
        // With a VRM file: that model beside ours, pose by pose, instead of the whole sheet.
        if (options.ImportFile is { } vrm && AvatarLibrary.IsModelFile(vrm)) return AvatarSheet.Run(options, vrm);
        var dir = Path.GetFullPath(options.CharacterSheet!);
        Directory.CreateDirectory(dir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Msaa == 4) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        if (!DesktopApp.InitWindow(options.Width, options.Height, "Companion: character sheet")) return DesktopApp.NoWindowExitCode;
        var written = new List<string>();
        var bodies = new List<Image>();
        var faces = new List<Image>();
        // The character stands in the middle band of the window.
        var bodyPart = new Rectangle(0.18f, 0.12f, 0.64f, 0.55f);
        // A portrait's head fills the upper half of the window.
        var headPart = new Rectangle(0.05f, 0.13f, 0.9f, 0.53f);
        string[] faceNames = [ClipLibrary.NeutralFace, .. ClipLibrary.Faces];
        var closeups = new List<Image>();
        var mouths = new List<Image>();
        var timedMouths = new List<Image>();
        var costumes = new List<Image>();
        var codec = new Companion.Platform.Real.StbImageCodec();
        // Head and shoulders of a close-up; the mouth and chin of a strip frame.
        var closePart = new Rectangle(0.02f, 0.08f, 0.96f, 0.62f);
        var mouthPart = new Rectangle(0.22f, 0.36f, 0.56f, 0.2f);
        // A dressed model from the head down to the hem of the costume.
        var dressedPart = new Rectangle(0.1f, 0.09f, 0.8f, 0.87f);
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
            // Close-ups and the mouth strip, model by model.
            var voice = SpokenSentence(out var marks);
            for (int sex = 0; sex < 2; sex++)
            {
                var models = CharacterSets.Models(sex);
                var controller = CharacterSets.Controller(sex);
                for (int i = 0; i < models.Count; i++)
                {
                    var npc = new character_obj(models[i], controller);
                    npc.SetActive(true);
                    npc.animator.Play("idle");
                    for (int f = 0; f < 36; f++) npc.Tick(1f / 60);
                    var file = Path.Combine(dir, $"{CharacterSets.NameSex[sex]}_{i}_{models[i].name}_closeup.png");
                    Raylib.BeginDrawing();
                    CloseCamera(stage);
                    world.Draw(stage, [(npc, model)]);
                    Rlgl.DrawRenderBatchActive();
                    closeups.Add(Crop(Raylib.LoadImageFromScreen(), closePart));
                    Screenshots.Take(file);
                    Raylib.EndDrawing();
                    written.Add(file);
                    mouths.AddRange(MouthStrip(world, stage, model, npc, voice, marks, mouthPart));
                    if (i == 0 && sex == 1) timedMouths.AddRange(TimedMouthStrip(world, stage, model, npc, mouthPart));
                    // The model as it comes, then in costume and hair style n together, for each style the server offers.
                    for (int style = -1; style < StylesPerType; style++)
                    {
                        var dressed = new character_obj(models[i], controller);
                        dressed.SetActive(true);
                        dressed.animator.Play("idle");
                        if (style >= 0)
                        {
                            if (StyleTexture(codec, models[i].s_type_costumes, style) is { } cloth) dressed.set_skinned_costumes(cloth);
                            if (StyleTexture(codec, models[i].s_type_head, style) is { } hair) dressed.set_skinned_head(hair);
                        }
                        for (int f = 0; f < 36; f++) dressed.Tick(1f / 60);
                        Raylib.BeginDrawing();
                        CloseCamera(stage);
                        world.Draw(stage, [(dressed, model)]);
                        Rlgl.DrawRenderBatchActive();
                        costumes.Add(Part(Raylib.LoadImageFromScreen(), dressedPart));
                        Raylib.EndDrawing();
                    }
                }
            }
            Console.WriteLine($"{world.LastCharacterDrawCalls} draw calls per character, {(world.SoftensEdges ? "soft outline edges" : "multisampled")}");
        }
        finally
        {
            Raylib.CloseWindow();
        }
        WriteContactSheet(bodies, Path.Combine(dir, "sheet.png"), Poses.Length);
        WriteContactSheet(faces, Path.Combine(dir, "faces.png"), faceNames.Length);
        WriteContactSheet(closeups, Path.Combine(dir, "closeups.png"), 3);
        WriteContactSheet(mouths, Path.Combine(dir, "mouths.png"), SentenceParts.Length);
        WriteContactSheet(timedMouths, Path.Combine(dir, "timed_mouths.png"), TimedFrames);
        WriteContactSheet(costumes, Path.Combine(dir, "costumes.png"), StylesPerType + 1);
        Console.WriteLine($"wrote {written.Count} pictures to {dir}");
        return 0;
    }

    /// <summary>Costume and hair styles the embedded server has for each style type.</summary>
    private const int StylesPerType = 4;

    /// <summary>A style texture of the embedded server's content, or null when it is not there.</summary>
    private static Picture? StyleTexture(Companion.Platform.Real.StbImageCodec codec, string type, int position)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "content", "media", "styles", character_manager.style_file_name(type, position));
        if (!File.Exists(file)) return null;
        var picture = codec.Decode(File.ReadAllBytes(file));
        if (picture != null) picture.name = Path.GetFileName(file);
        return picture;
    }

    /// <summary>The window's camera moved in to twice its scale, on the head and shoulders.</summary>
    private static void CloseCamera(Stage stage)
    {
        stage.field_of_view = 2.5f;
        stage.camera_position = Stage.SmallCamera + new Vector3(0, 0.2f, 0);
    }

    /// <summary>The parts of the strip's sentence ("mama, I owe you, eh?"): a label, two formants (none for a hum) and how long.</summary>
    private static readonly (string Label, float F1, float F2, float Seconds)[] SentenceParts =
    [
        ("m", 0, 0, 0.1f), ("a", 730, 1090, 0.2f), ("m", 0, 0, 0.1f), ("a", 730, 1090, 0.22f), ("", 0, 0, 0.15f),
        ("i", 270, 2290, 0.2f), ("o", 570, 840, 0.22f), ("u", 300, 870, 0.22f), ("", 0, 0, 0.12f), ("e", 530, 1840, 0.22f),
    ];

    /// <summary>The sentence as a voice: vowels as their formants over a 140 Hz buzz, M as a soft hum, pauses silent.</summary>
    private static AudioClip SpokenSentence(out float[] marks)
    {
        const int rate = 22050;
        var samples = new List<float>();
        marks = new float[SentenceParts.Length];
        for (int k = 0; k < SentenceParts.Length; k++)
        {
            var (label, f1, f2, seconds) = SentenceParts[k];
            int start = samples.Count, n = (int)(seconds * rate);
            // Frames are taken two thirds of the way into each part, once the mouth has moved to it.
            marks[k] = (start + n * 0.66f) / rate;
            for (int j = 0; j < n; j++)
            {
                double t = (start + j) / (double)rate;
                float fade = Math.Min(1, Math.Min(j, n - j) / (rate * 0.015f));
                float v = label.Length == 0 ? 0
                    : f1 == 0 ? 0.05f * (float)Math.Sin(2 * Math.PI * 240 * t)
                    : 0.25f * (float)(Math.Sin(2 * Math.PI * f1 * t) + 0.6 * Math.Sin(2 * Math.PI * f2 * t) + 0.2 * Math.Sin(2 * Math.PI * 140 * t));
                samples.Add(v * fade);
            }
        }
        samples.AddRange(new float[rate / 5]);
        return new AudioClip("sentence", samples.ToArray(), 1, rate);
    }

    /// <summary>Plays the sentence through lip sync on <paramref name="npc"/>, and takes the mouth at each part, labelled with the part and the shape heard.</summary>
    private static List<Image> MouthStrip(WorldRenderer world, Stage stage, Matrix4x4 model, character_obj npc, AudioClip sentence, float[] marks, Rectangle part)
    {
        var frames = new List<Image>();
        var mixer = new AudioMixer();
        var voice = mixer.CreateSource();
        voice.clip = sentence;
        voice.Play();
        var lips = new LipSync();
        const float dt = 1f / 60;
        float time = 0;
        int next = 0;
        while (next < marks.Length && voice.isPlaying)
        {
            mixer.Advance(dt);
            time += dt;
            var shape = Mouth(npc, lips.Update(voice, dt), dt);
            if (time < marks[next]) continue;
            var label = SentenceParts[next].Label;
            string heard = lips.Weights.Strongest.ToString().ToLowerInvariant();
            frames.Add(MouthFrame(world, stage, model, npc, part, (label.Length == 0 ? "(pause)" : "\"" + label + "\"") + " > " + heard));
            next++;
        }
        return frames;
    }

    /// <summary>"Maybe we can play some music above five." as Festival's female voice timed its sounds.</summary>
    private const string TimedSentence = """
        [{"phoneme": "pau", "start": 0, "end": 0.165}, {"phoneme": "m", "start": 0.165, "end": 0.22}, {"phoneme": "ey", "start": 0.22, "end": 0.335}, {"phoneme": "b", "start": 0.335, "end": 0.385}, {"phoneme": "iy", "start": 0.385, "end": 0.495}, {"phoneme": "w", "start": 0.495, "end": 0.595}, {"phoneme": "iy", "start": 0.595, "end": 0.67}, {"phoneme": "k", "start": 0.67, "end": 0.77}, {"phoneme": "ae", "start": 0.77, "end": 0.815}, {"phoneme": "n", "start": 0.815, "end": 0.89}, {"phoneme": "p", "start": 0.89, "end": 1.0}, {"phoneme": "l", "start": 1.0, "end": 1.065}, {"phoneme": "ey", "start": 1.065, "end": 1.18}, {"phoneme": "s", "start": 1.18, "end": 1.31}, {"phoneme": "ah", "start": 1.31, "end": 1.395}, {"phoneme": "m", "start": 1.395, "end": 1.46}, {"phoneme": "m", "start": 1.46, "end": 1.515}, {"phoneme": "y", "start": 1.515, "end": 1.6}, {"phoneme": "uw", "start": 1.6, "end": 1.67}, {"phoneme": "z", "start": 1.67, "end": 1.785}, {"phoneme": "ih", "start": 1.785, "end": 1.83}, {"phoneme": "k", "start": 1.83, "end": 1.91}, {"phoneme": "ax", "start": 1.91, "end": 1.96}, {"phoneme": "b", "start": 1.96, "end": 2.01}, {"phoneme": "ah", "start": 2.01, "end": 2.075}, {"phoneme": "v", "start": 2.075, "end": 2.135}, {"phoneme": "f", "start": 2.135, "end": 2.225}, {"phoneme": "ay", "start": 2.225, "end": 2.47}, {"phoneme": "v", "start": 2.47, "end": 2.64}, {"phoneme": "pau", "start": 2.64, "end": 2.765}]
        """;

    /// <summary>Sounds of the timed sentence shown in its strip, from the first.</summary>
    private const int TimedFrames = 14;

    /// <summary>
    /// The mouth through the timed sentence, driven by its timings as a reply voice is: one frame in
    /// the middle of each sound, labelled with the sound and the shape the drawn mouth shows.
    /// </summary>
    private static List<Image> TimedMouthStrip(WorldRenderer world, Stage stage, Matrix4x4 model, character_obj npc, Rectangle part)
    {
        var frames = new List<Image>();
        var timeline = VisemeTimeline.Parse(TimedSentence)!;
        var sounds = Json.Parse(TimedSentence);
        var marks = new List<(float At, string Phoneme)>();
        for (int k = 0; k < sounds.Count && marks.Count < TimedFrames; k++)
        {
            if (sounds[k]["phoneme"].Value == "pau") continue;
            marks.Add(((sounds[k]["start"].AsFloat + sounds[k]["end"].AsFloat) / 2, sounds[k]["phoneme"].Value));
        }
        const int rate = 22050;
        // A plain buzz as loud as speech: with timings the mouth's shape comes from them, not from the sound.
        var samples = new float[(int)(timeline.Duration * rate) + rate / 5];
        for (int j = 0; j < samples.Length; j++) samples[j] = 0.2f * (float)Math.Sin(2 * Math.PI * 140 * j / rate);
        var mixer = new AudioMixer();
        var voice = mixer.CreateSource();
        voice.clip = new AudioClip("timed sentence", samples, 1, rate);
        voice.Play();
        var lips = new LipSync { Timeline = timeline };
        const float dt = 1f / 60;
        int next = 0;
        while (next < marks.Count && voice.isPlaying)
        {
            mixer.Advance(dt);
            var shape = Mouth(npc, lips.Update(voice, dt), dt);
            if (voice.time < marks[next].At) continue;
            var shown = MouthShape.Nearest(shape).ToString().ToLowerInvariant();
            frames.Add(MouthFrame(world, stage, model, npc, part, "\"" + marks[next].Phoneme + "\" > " + shown));
            next++;
        }
        return frames;
    }

    // The mouth set on the model, which then moves on by one frame.
    private static MouthShape Mouth(character_obj npc, MouthShape shape, float dt)
    {
        npc.animator.SetFloat(Animator.MouthOpenParameter, shape.Open);
        npc.animator.SetFloat(Animator.MouthWideParameter, shape.Wide);
        npc.animator.SetFloat(Animator.MouthRoundParameter, shape.Round);
        npc.Tick(dt);
        return shape;
    }

    // One labelled frame of a mouth strip.
    private static Image MouthFrame(WorldRenderer world, Stage stage, Matrix4x4 model, character_obj npc, Rectangle part, string label)
    {
        Raylib.BeginDrawing();
        CloseCamera(stage);
        world.Draw(stage, [(npc, model)]);
        Rlgl.DrawRenderBatchActive();
        var frame = Crop(Raylib.LoadImageFromScreen(), part);
        Raylib.EndDrawing();
        Raylib.ImageDrawRectangle(ref frame, 4, 4, 170, 26, new Color(255, 255, 255, 220));
        Raylib.ImageDrawText(ref frame, label, 8, 6, 20, new Color(60, 40, 50, 255));
        return frame;
    }

    /// <summary>The given part (fractions of the picture) at full size; the picture is unloaded.</summary>
    internal static Image Crop(Image image, Rectangle part)
    {
        var crop = Raylib.ImageFromImage(image, new Rectangle(image.Width * part.X, image.Height * part.Y, image.Width * part.Width, image.Height * part.Height));
        Raylib.UnloadImage(image);
        return crop;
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
    internal static Image Part(Image image, Rectangle part)
    {
        var crop = Raylib.ImageFromImage(image, new Rectangle(image.Width * part.X, image.Height * part.Y, image.Width * part.Width, image.Height * part.Height));
        Raylib.UnloadImage(image);
        Raylib.ImageResize(ref crop, (int)(crop.Width / 2), (int)(crop.Height / 2));
        return crop;
    }

    /// <summary>Pictures of one size in one grid, one row per model; the pictures are unloaded.</summary>
    internal static void WriteContactSheet(List<Image> pictures, string path, int columns)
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
