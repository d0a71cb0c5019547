using System.Globalization;
using Boxbots.Engine.Platform;

namespace Boxbots.Desktop;

/// <summary>The host's command line.</summary>
public sealed class HostOptions
{
    public const string Usage =
        "usage: Boxbots [--headless [--realtime]] [--scene NAME] [--data-dir DIR] [--frames N]\n" +
        "               [--screenshot FILE] [--script FILE] [--content DIR] [--platform desktop|web|phone]\n" +
        "               [--backend URL] [--site URL] [--join NAME:PASSWORD|SHARE-LINK] [--help]\n" +
        "               [--relay HOST:PORT] [--seed N] [--frame-stats FROM]";

    /// <summary>What <c>--help</c> prints: the usage, every option, and which clock each script command counts.</summary>
    public const string Help = Usage + """


        options:
          --headless          no window or sound; frames of 1/60 s of game time run as fast as they can, but while
                              an answer from the back-end is pending no faster than the wall clock
          --realtime          with --headless: every frame on the wall clock's 1/60 s beat, as in the window
          --scene NAME        start in another scene (Login, Menu, Craft, GameDeadMap)
          --data-dir DIR      preferences, slots, keys and the embedded database (default: the user's data folder)
          --frames N          stop after N frames
          --screenshot FILE   in the window, save the last frame as PNG (after 60 frames unless told)
          --script FILE       drive the game with a script; exit code 1 names the failing line
          --content DIR       the content folder (default: the one next to the executable)
          --platform KIND     behave as desktop, web or phone
          --backend URL       use a back-end running elsewhere (default: start one embedded on 127.0.0.1)
          --site URL          the game's web site (the boss of the week, the address in share links)
          --join ROOM         join a room at start: NAME:PASSWORD or a share link
          --relay HOST:PORT   play on a relay running elsewhere (default: start one embedded on 127.0.0.1)
          --seed N            fix every random draw of a battle, so a run repeats
          --frame-stats FROM  in the window, print the frame rate and the cost of updating and drawing (time,
                              and bytes allocated per frame) of the frames from frame FROM on, at the end
          --help              print this and exit

        script commands, one a line (# starts a comment). Two clocks: "wait" and "hold" count game time, which
        a headless run races through; every time limit counts the wall clock, however fast the frames run.
          wait SECONDS                              game time
          hold KEY SECONDS                          game time
          wait-scene NAME [SECONDS]                 wall clock, 10 s unless given
          wait-print PATH REGEX [SECONDS]           wall clock, 10 s unless given: until "print PATH" matches
          wait-backend [SECONDS]                    wall clock, 15 s unless given: no request under way
          expect-text-match PATH REGEX [SECONDS]    wall clock, 15 s unless given
          expect-text PATH TEXT, expect-active PATH on|off, expect-count, expect-linked, expect-parts
                                                    checked at once, no waiting
          click, type, toggle, slide, drag, key, point, press, place, print, print-account, print-parts,
          craft-inventory, screenshot FILE, focus on|off
                                                    act in the next frames
          in battle, KIND other|mine|bot|bot-mine:
          wait-robot KIND [exists|new|moves DX|fires] [SECONDS], wait-bubble KIND REGEX [SECONDS],
          wait-kill REGEX [SECONDS], wait-master [SECONDS], wait-room-list [SECONDS] (in the lobby)
                                                    wall clock, 10 s unless given
          drive away|toward KIND SECONDS            game time
          aim KIND, print-robots, print-scoreboard  act in the next frames
        """;

    /// <summary>Frames run before a screenshot when <c>--frames</c> is not given.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>Print the help and exit.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>No window and no sound.</summary>
    public bool Headless { get; private set; }

    /// <summary>Headless at 60 frames per second of wall time instead of as fast as it can.</summary>
    public bool Realtime { get; private set; }

    /// <summary>The start scene; null takes the game's default.</summary>
    public string? Scene { get; private set; }

    /// <summary>Folder for preferences and other per-user data; null takes the user's data folder.</summary>
    public string? DataDir { get; private set; }

    /// <summary>Stop after this many frames; null runs on.</summary>
    public int? Frames { get; private set; }

    /// <summary>Save the drawn frame as PNG after <see cref="Frames"/> frames (60 unless given, or when the script ends), then exit.</summary>
    public string? Screenshot { get; private set; }

    /// <summary>A script to drive the game; the run's exit code says whether every line held.</summary>
    public string? Script { get; private set; }

    /// <summary>The content folder; null takes the one next to the executable.</summary>
    public string? Content { get; private set; }

    /// <summary>The platform the game behaves as (controls, share field): desktop unless told, so phone and web layouts can be seen here.</summary>
    public PlatformKind Platform { get; private set; } = PlatformKind.Desktop;

    /// <summary>The account service's address; null starts the embedded one on 127.0.0.1 with its database in the data folder.</summary>
    public string? Backend { get; private set; }

    /// <summary>The multiplayer relay, HOST:PORT; null starts one embedded on 127.0.0.1 with a free port.</summary>
    public string? Relay { get; private set; }

    /// <summary>Seed of every random draw of a battle; null draws afresh each run.</summary>
    public int? Seed { get; private set; }

    /// <summary>In the window, print the frame rate and the cost of a frame's update and drawing, counted from this frame, when the run ends; null for none.</summary>
    public int? FrameStats { get; private set; }

    /// <summary>The game's web site (the boss of the week, the address in share links); null for none.</summary>
    public string? Site { get; private set; }

    /// <summary>A room to join from the room list: "NAME:PASSWORD" or a share link, as the web page's address gives it.</summary>
    public string? Join { get; private set; }

    /// <summary>The arguments as given, in order.</summary>
    public IReadOnlyList<string> Arguments { get; private set; } = [];

    /// <summary>Parses the arguments; throws <see cref="HostException"/> with the usage on anything unknown or incomplete.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions { Arguments = args.ToArray() };
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h": o.ShowHelp = true; return o;
                case "--headless": o.Headless = true; break;
                case "--realtime": o.Realtime = true; break;
                case "--scene": o.Scene = Value(args, ref i); break;
                case "--data-dir": o.DataDir = Value(args, ref i); break;
                case "--screenshot": o.Screenshot = Value(args, ref i); break;
                case "--script": o.Script = Value(args, ref i); break;
                case "--content": o.Content = Value(args, ref i); break;
                case "--backend": o.Backend = Value(args, ref i); break;
                case "--relay": o.Relay = Value(args, ref i); break;
                case "--frame-stats":
                    string from = Value(args, ref i);
                    if (!int.TryParse(from, NumberStyles.None, CultureInfo.InvariantCulture, out int fromFrame))
                        throw new HostException($"--frame-stats needs a frame number, not '{from}'\n{Usage}");
                    o.FrameStats = fromFrame;
                    break;
                case "--seed":
                    string seed = Value(args, ref i);
                    if (!int.TryParse(seed, NumberStyles.None, CultureInfo.InvariantCulture, out int fixedSeed))
                        throw new HostException($"--seed needs a whole number of at least 0, not '{seed}'\n{Usage}");
                    o.Seed = fixedSeed;
                    break;
                case "--site": o.Site = Value(args, ref i); break;
                case "--join": o.Join = Value(args, ref i); break;
                case "--platform":
                    string kind = Value(args, ref i);
                    o.Platform = kind switch
                    {
                        "desktop" => PlatformKind.Desktop,
                        "web" => PlatformKind.Web,
                        "phone" => PlatformKind.Phone,
                        _ => throw new HostException($"--platform is desktop, web or phone, not '{kind}'\n{Usage}"),
                    };
                    break;
                case "--frames":
                    string n = Value(args, ref i);
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        throw new HostException($"--frames needs a whole number of at least 1, not '{n}'\n{Usage}");
                    o.Frames = frames;
                    break;
                default: throw new HostException($"unknown argument '{a}'\n{Usage}");
            }
        }
        if (o.Realtime && !o.Headless) throw new HostException($"--realtime goes with --headless (the window always runs in real time)\n{Usage}");
        if (o.Screenshot != null && o.Headless) throw new HostException("--screenshot needs the window: leave out --headless");
        return o;
    }

    /// <summary>The frame count at which the run ends by itself, if any. With a script, a screenshot waits for the script's end instead.</summary>
    public int? FrameLimit => Frames ?? (Screenshot != null && Script == null ? DefaultScreenshotFrames : null);

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new HostException($"{args[i]} needs a value\n{Usage}");
        return args[++i];
    }
}
