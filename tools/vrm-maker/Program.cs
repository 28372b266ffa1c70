/*
 * Parses the arguments into a MakerOptions and a model name, finds that character, then has
 * Maker.Build produce the bytes. Usage errors return 2 before the output file is touched.
 */
using Companion.Character;
using Companion.VrmMaker;

// Writes a VRM file of one of our own characters: vrm-maker OUT.vrm [--version 0|1] [--model NAME] [--typical]
if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
{
    Console.Error.WriteLine("usage: vrm-maker OUT.vrm [--version 0|1] [--model NAME] [--typical]");
    return 2;
}
var options = new MakerOptions();
string model = "Lan";
for (int i = 1; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--version": options = options with { Version = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture) }; break;
        case "--model": model = args[++i]; break;
        // Replaces the whole record but carries the version over, so "--version 0 --typical" and
        // "--typical --version 0" both give a typical VRM 0.x.
        case "--typical": options = MakerOptions.Typical with { Version = options.Version }; break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}
var all = CharacterModels.Girls().Concat(CharacterModels.Boys()).ToList();
// Case is ignored, so "lan" finds "Lan"; girls are searched before boys.
var chosen = all.FirstOrDefault(m => m.name.Equals(model, StringComparison.OrdinalIgnoreCase));
if (chosen == null)
{
    Console.Error.WriteLine("no model " + model + "; there are " + string.Join(", ", all.Select(m => m.name)));
    return 2;
}
var bytes = Maker.Build(chosen, options);
File.WriteAllBytes(args[0], bytes);
// Integer division rounds the size down: 2047 bytes prints as 1 KB.
Console.WriteLine($"{args[0]}: VRM {(options.Version == 0 ? "0.x" : "1.0")} of {chosen.name}, {bytes.Length / 1024} KB");
return 0;
