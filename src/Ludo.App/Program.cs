/*
 * Turns the command line into one action, tried in order: help, icon writing, then the game.
 */
using Ludo.App;

AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (OptionsException e)
{
    Console.Error.WriteLine("ludo: " + e.Message);
    Console.Error.WriteLine("Run with --help to see the options.");
    // Separates rejected options from the 0 of help.
    return 2;
}
if (options.Help)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}
if (options.WriteIcons != null)
{
    Ludo.App.Art.AppIcon.WriteAll(options.WriteIcons);
    return 0;
}
return GameApp.Run(options, args);
