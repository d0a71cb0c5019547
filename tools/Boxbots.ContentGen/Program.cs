/*
 * Runs Generator on the given folder, returning 2 when no argument is passed.
 */
using Boxbots.ContentGen;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Boxbots.ContentGen <content dir> [--sheet <png>]");
    return 2;
}
// A trailing "--sheet" without a path gives null.
var sheet = Array.IndexOf(args, "--sheet") is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
var written = Generator.Run(args[0], sheet);
Console.WriteLine($"wrote {written} files under {Path.GetFullPath(args[0])}");
return 0;
