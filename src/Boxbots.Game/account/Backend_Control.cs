using Boxbots.Engine;
using Boxbots.Engine.Security;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Account;

/// <summary>
/// The account singleton, the game's one link to the back-end: it picks the device identifier, signs the player
/// in, loads the profile in a timed sequence and opens "Menu", and keeps the wallet and the inventory. Created
/// with the first scene, it survives every scene change; a second copy in a later scene removes itself.
/// </summary>
public sealed partial class Backend_Control : Behaviour, IItemInventory
{
    public const string MenuScene = "Menu";
    public const string LoginScene = "Login";

    /// <summary>The account singleton of the running game.</summary>
    public static Backend_Control? instance => Runtime.Current?.Singletons.Get<Backend_Control>();

    /// <summary>Expiry of the VIP item (UTC).</summary>
    public DateTime player_DateTimeVip;

    public bool player_VIP;

    /// <summary>The back-end's player identifier of the signed-in account; "" when signed out.</summary>
    public string backend_ID = "";

    public string display_name = "";

    /// <summary>Game-clock time (seconds) before which no timed reward is paid.</summary>
    public GuardedFloat time_coin;

    /// <summary>Device identifier of the guest and device sign-ins; "" until chosen.</summary>
    public string userUUIDd = "";

    /// <summary>E-mail address linked to the account; "" after logout.</summary>
    public string backend_email = "";

    /// <summary>Registered flag (see the sign-in paths).</summary>
    public bool backend_regis;

    /// <summary>Gold balance, currency "TH".</summary>
    public GuardedInt backend_th;

    /// <summary>Gem balance, currency "GE".</summary>
    public GuardedInt backend_ge;

    /// <summary>Title settings read after sign-in.</summary>
    public int bot_lv;
    public int bot_boss;

    /// <summary>The configured title identifier, given to the back-end client when it has none.</summary>
    public string titleId = "BOXBOTS";

    /// <summary>The catalogue "box", by item id.</summary>
    public Dictionary<string, CatalogItem> Dic_CatalogItem_boxs { get; } = new(StringComparer.Ordinal);

    /// <summary>The inventory map: item id to units owned.</summary>
    public Dictionary<string, GuardedInt> Dic_List_Item_Invi { get; } = new(StringComparer.Ordinal);

    /// <summary>Working copy of the inventory for blueprint readers.</summary>
    public Dictionary<string, GuardedInt> Dic_load_Item_Invi { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The inventory must be read again at the next "Menu" load.</summary>
    public bool chk_Invi;

    /// <summary>Which sign-in a guest uses and where the device identifier comes from; detected at creation.</summary>
    public LoginPlatform Platform { get; set; }

    /// <summary>Raised after a registration succeeds.</summary>
    public event Action<LoginResult>? ActionLoginRegister_Email;

    /// <summary>Raised after any sign-in succeeds.</summary>
    public event Action<LoginResult>? ActionLogin;

    /// <summary>Raised after a sign-in, registration or recovery request fails.</summary>
    public event Action<BackendError>? ActionLoginError;

    public static Backend_Control? In => instance.Exists() ? instance : null;

    private bool isInstance;

    protected override void Awake()
    {
        backend_regis = false;
        var published = Runtime!.Singletons.Get<Backend_Control>();
        if (published.Exists() && published != this)
        {
            Runtime!.Destroy(GameObject);
            return;
        }
        isInstance = true;
        Runtime!.Singletons.Set<Backend_Control>(this);
        Runtime!.DontDestroyOnLoad(GameObject);
        Runtime.SceneLoaded += OnSceneLoaded;
        time_coin = Time.Time + 30 + Random.Shared.Next(0, 15);
        player_DateTimeVip = DateTime.UtcNow;
        Platform = LoginPlatforms.Detect(Runtime);
        var platform = GamePlatform.For(Runtime);
        if (platform.RoomLink != null) ReadURLShare(platform.RoomLink);
    }

    protected override void Start()
    {
        chk_Invi = true;
        var backend = Backend;
        if (backend == null) Runtime!.Log.Error("Backend_Control: no back-end is set up; every account request will fail");
        else if (string.IsNullOrEmpty(backend.TitleId)) backend.TitleId = titleId;
        setUUID();
    }

    protected override void OnDestroy()
    {
        if (!isInstance) return;
        Runtime!.SceneLoaded -= OnSceneLoaded;
        Runtime!.Singletons.Clear<Backend_Control>(this);
    }

    /// <summary>Chooses <see cref="userUUIDd"/>: the installation's identifier on Android, iOS and Windows, else the guarded preference "uuid" (made once).</summary>
    public void setUUID()
    {
        if (Platform is LoginPlatform.Android or LoginPlatform.IOS or LoginPlatform.Windows)
        {
            userUUIDd = Runtime!.Platform.DeviceId;
            return;
        }
        var prefs = Runtime!.GuardedPrefs;
        if (prefs.HasKey("uuid"))
        {
            userUUIDd = prefs.GetString("uuid");
            return;
        }
        userUUIDd = Guid.NewGuid().ToString("D");
        prefs.SetString("uuid", userUUIDd);
    }

    private IBackend? Backend => Runtime == null ? null : GamePlatform.For(Runtime).Backend;

    /// <summary>Runs the request on the back-end, or fails it at once with a message when none is set up.</summary>
    private void Send(Action<IBackend> request, Action<BackendError> onFailure)
    {
        var backend = Backend;
        if (backend == null)
        {
            onFailure(new BackendError("not_configured", "No game server is set up."));
            return;
        }
        request(backend);
    }

    /// <summary>Calls every listener on its own, so that one that throws does not keep the others from hearing.</summary>
    private void Raise<T>(Action<T>? handlers, T argument)
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(argument);
            }
            catch (Exception e)
            {
                Runtime?.Log.Exception(e, this);
            }
        }
    }
}
