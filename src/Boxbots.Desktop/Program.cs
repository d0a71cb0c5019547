/*
 * Parses the arguments, prints the help or runs the chosen host, and turns a HostException into
 * exit code 2.
 */
using Boxbots.Desktop;

try
{
    var options = HostOptions.Parse(args);
    if (options.ShowHelp)
    {
        Console.Out.WriteLine(HostOptions.Help);
        return 0;
    }
    return options.Headless ? HostMain.RunHeadless(options) : HostMain.RunWindow(options);
}
catch (HostException e)
{
    Console.Error.WriteLine($"Boxbots: {e.Message}");
    return 2;
}
