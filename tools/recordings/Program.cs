// Makes the hearing benchmark's recordings, deterministically: phrases spoken by espeak-ng in
// several voices and speeds, with room noise at 25, 16 and 10 dB below the speech; sentences the
// app is not taught; knock and clap sequences; speech and music alone. Needs espeak-ng.
//   dotnet run --project tools/recordings -- DIR
using Companion.Recordings;

string dir = args.Length > 0 ? args[0] : Recordings.DefaultDir;
var manifest = Recordings.Generate(dir, Console.WriteLine);
Console.WriteLine($"{manifest.Speech.Count} speech files, {manifest.Knocks.Count} knock files in {dir}");
return 0;
