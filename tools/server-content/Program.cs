using ServerContent;

// Generates the server's content into src/Companion.Server/content.
//   dotnet run --project tools/server-content -- [text|voice|media|styles|backgrounds|all] [--out DIR]
// "text" compiles the chat brain, tips, packs and lists; "media" synthesises songs, radio loops,
// game tunes, voice clips (espeak-ng and lame must be installed) and draws every picture; "voice"
// only the reply clips (after the brain's replies change).
var what = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
var outIndex = Array.IndexOf(args, "--out");
var root = FindRepoRoot();
var outDir = outIndex >= 0 && outIndex + 1 < args.Length ? Path.GetFullPath(args[outIndex + 1]) : Path.Combine(root, "src", "Companion.Server", "content");
var dataDir = Path.Combine(root, "tools", "server-content", "data");
var gen = new Generator(dataDir, outDir);
if (what is "text" or "all") gen.Text();
if (what is "media" or "all") gen.Media();
if (what is "voice") gen.Voices();
// Only the costume and head textures with their icons, without synthesising any audio.
if (what is "styles") Pictures.Styles(Path.Combine(outDir, "media", "styles"));
// Only the background pictures with their thumbnails.
if (what is "backgrounds") Pictures.Backgrounds(Path.Combine(outDir, "media", "backgrounds"));
Console.WriteLine($"Content written to {outDir}");

static string FindRepoRoot()
{
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d is not null && !File.Exists(Path.Combine(d.FullName, "Companion.slnx"))) d = d.Parent;
    return d?.FullName ?? Directory.GetCurrentDirectory();
}
