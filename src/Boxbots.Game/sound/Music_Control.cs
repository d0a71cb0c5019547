using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Audio;

namespace Boxbots.Game.Sound;

/// <summary>
/// The scene's player of short effect sounds: every clip of the resource folder "sound" by name, played at an
/// object's position through reusable sources, with a limit of sources playing at once and a cool-down per clip.
/// Sources are children of this controller and take world positions as their local ones, so it sits at the origin.
/// </summary>
public class Music_Control : Behaviour
{
    /// <summary>The scene's player, while it is switched on.</summary>
    public static Music_Control? instance => Runtime.Current?.Singletons.Get<Music_Control>();

    /// <summary>Cool-down of a clip, seconds: it does not start again before this has passed since its last start.</summary>
    public float music_time;

    /// <summary>How many sources may already be playing when a new sound is asked for.</summary>
    public int music_count;

    /// <summary>Every clip loaded from the folder "sound".</summary>
    public List<AudioClip> arr_clip = new();

    /// <summary>A sound source template (an object with an <see cref="AudioSource"/>), copied when no idle source is left.</summary>
    public GameObject? music_template;

    /// <summary>The sources made so far, in creation order.</summary>
    public List<GameObject> list_music = new();

    /// <summary>Clip name to the game time (seconds) before which the clip may not start again.</summary>
    public Dictionary<string, float> dic_time_music = new();

    /// <summary>Clip name to clip.</summary>
    public Dictionary<string, AudioClip> dic_music = new();

    /// <summary>The player of the current scene, or null when there is none or it is switched off.</summary>
    public static Music_Control? In => instance.Exists() && instance!.IsActiveAndEnabled ? instance : null;

    protected override void Awake() => Runtime!.Singletons.Set<Music_Control>(this);

    // Published again when switched back on, so In finds it as long as it is on.
    protected override void OnEnable() => Runtime!.Singletons.Set<Music_Control>(this);

    protected override void OnDisable()
    {
        Runtime!.Singletons.Clear<Music_Control>(this);
    }

    protected override void Start()
    {
        foreach (var clip in Runtime!.Resources.LoadAll<AudioClip>("sound"))
        {
            arr_clip.Add(clip);
            // Two clips of one name in different subfolders: the first in the store's order plays.
            if (dic_music.TryAdd(clip.Name, clip)) dic_time_music[clip.Name] = 0f;
        }
    }

    /// <summary>Plays the clip named <paramref name="music"/> at the position of <paramref name="argObj"/>, if a source and the clip's cool-down allow.</summary>
    public void CreMusic(string music, GameObject? argObj)
    {
        if (string.IsNullOrEmpty(music)) return;
        int playing = 0;
        foreach (var obj in list_music)
            if (SourceOf(obj) is { IsPlaying: true }) playing++;
        if (playing > music_count) return;

        float now = Time.Time;
        var at = argObj.Exists() ? argObj!.Transform.Position : Vector3.Zero;
        foreach (var obj in list_music)
        {
            var source = SourceOf(obj);
            if (source == null || source.IsPlaying) continue;
            if (!Ready(music, now, out var clip)) continue;
            obj.Transform.LocalPosition = at;
            source.Clip = clip;
            source.Play();
            dic_time_music[music] = now + music_time;
            return;
        }

        if (music_template == null || !Ready(music, now, out var newClip)) return;
        var copy = Runtime!.Instantiate(music_template, Transform);
        var newSource = copy.GetComponent<AudioSource>();
        if (newSource == null)
        {
            Runtime.Log.Error($"Music_Control: the source template '{music_template.Name}' has no AudioSource");
            Runtime.Destroy(copy);
            return;
        }
        newSource.Clip = newClip;
        newSource.Play();
        copy.Transform.LocalPosition = at;
        // The cool-down is not started on this path: a second request right after makes a second source.
        list_music.Add(copy);
    }

    private bool Ready(string music, float now, out AudioClip clip) =>
        dic_music.TryGetValue(music, out clip!) && now > dic_time_music[music];

    private static AudioSource? SourceOf(GameObject obj) => obj.Exists() ? obj.GetComponent<AudioSource>() : null;
}
