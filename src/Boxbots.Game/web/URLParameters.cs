using Boxbots.Engine;

namespace Boxbots.Game.Web;

/// <summary>
/// The parts of the hosting page's address, handed over by the page in one text of eight parts separated by "|":
/// href, hash, host, hostname, pathname, port, protocol, search. Lives on an object named "URLParameters" that is
/// kept across scene changes.
/// </summary>
public sealed class URLParameters : Behaviour
{
    public const string ObjectName = "URLParameters";

    /// <summary>An address text of eight empty parts.</summary>
    public static readonly string TestData = "|||||||";

    private readonly List<Action<URLParameters>> onDone = new();
    private readonly List<Action<URLParameters>> onDoneOnce = new();
    private readonly Dictionary<string, string> searchParams = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> hashParams = new(StringComparer.Ordinal);

    public bool HaveInformation { get; private set; }
    public string RawData { get; private set; } = "";
    public string Href { get; private set; } = "";
    public string Hash { get; private set; } = "";
    public string Host { get; private set; } = "";
    public string Hostname { get; private set; } = "";
    public string Pathname { get; private set; } = "";
    public string Port { get; private set; } = "";
    public string Protocol { get; private set; } = "";
    public string Search { get; private set; } = "";
    public IReadOnlyDictionary<string, string> SearchParameters => searchParams;
    public IReadOnlyDictionary<string, string> HashParameters => hashParams;

    /// <summary>The holder of the running game: the scene's, or a new one on a kept object "URLParameters".</summary>
    public static URLParameters Instance
    {
        get
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException("No game is running.");
            var holder = runtime.Singletons.Get<URLParameters>();
            if (holder.Exists()) return holder!;
            var host = runtime.CreateObject(ObjectName);
            return host.AddComponent<URLParameters>();
        }
    }

    protected override void Awake()
    {
        Runtime!.Singletons.Set(this);
        GameObject.Name = ObjectName;
        Runtime.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy() => Runtime!.Singletons.Clear(this);

    // The page answers a request with the address; the first one goes out a frame after the holder is made.
    protected override void Start() => Invoke(nameof(Request), 0f);

    /// <summary>Takes the page's address text; one of fewer than eight parts changes nothing.</summary>
    public void SetAddressComponents(string aData)
    {
        var parts = aData.Split('|');
        if (parts.Length < 8) return;
        RawData = aData;
        (Href, Hash, Host, Hostname, Pathname, Port, Protocol, Search) =
            (parts[0], parts[1], parts[2], parts[3], parts[4], parts[5], parts[6], parts[7]);
        ReadParameters(Search, '?', searchParams);
        ReadParameters(Hash, '#', hashParams);
        HaveInformation = true;
        foreach (var callback in onDone.ToArray()) callback(this);
        var once = onDoneOnce.ToArray();
        onDoneOnce.Clear();
        foreach (var callback in once) callback(this);
    }

    /// <summary>Calls <paramref name="aCallback"/> every time the parts are set, and at once if they are.</summary>
    public void RegisterOnDone(Action<URLParameters> aCallback)
    {
        onDone.Add(aCallback);
        if (HaveInformation) aCallback(this);
    }

    /// <summary>Calls <paramref name="aCallback"/> once: now if the parts are set, else when they are.</summary>
    public void RegisterOnceOnDone(Action<URLParameters> aCallback)
    {
        if (HaveInformation) aCallback(this);
        else onDoneOnce.Add(aCallback);
    }

    /// <summary>Forgets that the parts are set; they wait for the page's next address text.</summary>
    public void Request() => HaveInformation = false;

    // "name=value" pieces joined by "&"; a piece without exactly one "=" is skipped, a later name wins.
    private static void ReadParameters(string text, char lead, Dictionary<string, string> into)
    {
        into.Clear();
        foreach (var piece in text.TrimStart(lead).Split('&'))
        {
            var pair = piece.Split('=');
            if (pair.Length == 2) into[pair[0]] = pair[1];
        }
    }
}
