using Boxbots.Desktop;

try
{
    var options = HostOptions.Parse(args);
    return options.Headless ? HostMain.RunHeadless(options) : HostMain.RunWindow(options);
}
catch (HostException e)
{
    Console.Error.WriteLine($"Boxbots: {e.Message}");
    return 2;
}
