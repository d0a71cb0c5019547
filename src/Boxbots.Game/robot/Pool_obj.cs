using Boxbots.Engine;
using Boxbots.Game.Match;
using Boxbots.Game.Sound;

namespace Boxbots.Game.Robot;

/// <summary>
/// The companion of every object the pool hands out: knows its pool name, plays its start sound when switched
/// on near the camera, and switches itself off when its lifetime ends.
/// </summary>
public class Pool_obj : Behaviour
{
    /// <summary>The object's own name, taken when it first runs; a copy of a source named N is "N(Clone)".</summary>
    public string pool_name = "";

    /// <summary>Name of the sound played each time the object is switched on (may be empty).</summary>
    public string run_music_start = "";

    /// <summary>Place among the copies the pool made, in creation order; −1 for an object the pool did not make.</summary>
    internal int PoolOrder { get; set; } = -1;

    protected override void Start()
    {
        pool_name = GameObject.Name;
        Pool_.In?.Named(this);
    }

    protected override void OnEnable()
    {
        // The start sound waits until the frame's updates are over: whoever switched the object on places it
        // right after, and the sound and its 50-unit test belong where the effect shows, not where it was.
        if (!string.IsNullOrEmpty(run_music_start)) Invoke(nameof(PlayStartSound), 0f);
    }

    // A copy switched off early (a bullet that hit) loses its pending time-out; the next request sets a new one.
    protected override void OnDisable() => CancelInvoke();

    protected override void OnDestroy() => Pool_.In?.Forget(this);

    /// <summary>Switches the object off after <paramref name="seconds"/> of game time.</summary>
    public void setTimeDisable(float seconds) => Invoke(nameof(Dis_), seconds);

    /// <summary>Switches the object off.</summary>
    public void Dis_() => GameObject.SetActive(false);

    private void PlayStartSound()
    {
        var music = Music_Control.In;
        var hud = UI_Player.In;
        if (music != null && hud != null && hud.DisPlayerWork(Transform)) music.CreMusic(run_music_start, GameObject);
    }
}
