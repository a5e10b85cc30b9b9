using Zintra.Game.State;
using Zintra.Platform.Audio;
using Zintra.Platform.Engine;

namespace Zintra.Game.Sound;

/// The clips the game plays; the host makes their samples.
public static class Clips
{
    public static readonly AudioClip Music = new("music");
    public static readonly AudioClip Click = new("click");
}

/// The background music, looping for the whole run, muted and unmuted on request.
public sealed class BackgroundSound : Behaviour
{
    /// One-shot request to toggle the music's mute state, taken by the music on its next frame.
    public static int muto { get => SharedState.Current.BackgroundSoundMuto; set => SharedState.Current.BackgroundSoundMuto = value; }

    public AudioClip sound = Clips.Music;
    private AudioSource? source;

    public AudioSource? Source => source;
    public bool Muted => source?.Mute ?? false;

    public override void Start()
    {
        Entity.AddAudioSource(Platform.Audio);
        source = Entity.GetAudioSource()!;
        source.Clip = sound;
        source.PlayOnAwake = false;
        source.Mute = false;
        source.Loop = true;
        source.Play();
    }

    public override void Update()
    {
        if (muto == 1 && source != null)
        {
            source.Mute = !source.Mute;
            muto = 0;
        }
    }
}

/// The sound keeper: its object survives screen changes, and only one such object exists.
public sealed class BGSoundScript : Behaviour
{
    public static BGSoundScript? instance
    {
        get => SharedState.Current.BGSoundScriptInstance as BGSoundScript;
        set => SharedState.Current.BGSoundScriptInstance = value;
    }

    public static BGSoundScript? Instance => instance;

    public override void Awake()
    {
        if (instance is { IsDestroyed: false } kept && kept != this)
        {
            Destroy(Entity);
            return;
        }
        instance = this;
        DontDestroyOnLoad();
    }
}

/// A click on every press of the button it sits on.
public sealed class ClickSound : Behaviour
{
    public AudioClip sound = Clips.Click;
    private AudioSource? source;

    public override void Start()
    {
        Entity.AddAudioSource(Platform.Audio);
        source = Entity.GetAudioSource()!;
        source.Clip = sound;
        source.PlayOnAwake = false;
        Entity.Button?.OnClick(playSound);
    }

    public void playSound() => source?.PlayOneShot(sound, 0.5f);
}
