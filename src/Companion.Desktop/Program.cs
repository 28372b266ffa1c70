/*
 * Turns the command line into one action and an exit code: help, version, desktop entry or
 * character sheet, tested in that order, and otherwise the window.
 */
using Companion.Desktop;

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(DesktopOptions.Usage);
    // Only ArgumentException from parsing ends here, with status 2; help and version return 0.
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine("Companion " + Companion.Desktop.Services.DesktopEntry.Version);
    return 0;
}
if (options.InstallDesktop)
{
    var entry = Companion.Desktop.Services.DesktopEntry.Install(Companion.Desktop.Services.DesktopEntry.DataHome(), Companion.Desktop.Services.DesktopEntry.OwnCommand());
    Console.WriteLine(entry);
    return 0;
}
if (options.CharacterSheet != null) return Companion.Desktop.Rendering3D.CharacterSheet.Run(options);
// Held back because RestartRequested is read after Run returns; on a restart, Exec's result
// replaces it.
int code = DesktopApp.Run(options);
// The other window mode was chosen: this program starts again in it, as the same process.
return DesktopApp.RestartRequested ? Companion.Desktop.DesktopMode.SelfRestart.Exec(Console.Error.WriteLine) : code;
