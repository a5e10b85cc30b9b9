using Zintra.Platform.Audio;
using Zintra.Platform.Ui;

namespace Zintra.Platform.Engine;

/// An object of a screen: behaviours that live and die together, its audio sources and,
/// for a button's components, the button it sits on.
public sealed class Entity
{
    private readonly List<Behaviour> behaviours = [];
    private readonly List<AudioSource> sources = [];

    public Entity(string name = "", Button? button = null)
    {
        Name = name;
        Button = button;
    }

    public string Name { get; }
    public Button? Button { get; }
    public IReadOnlyList<Behaviour> Behaviours => behaviours;
    public IReadOnlyList<AudioSource> AudioSources => sources;

    /// Asked to go at the end of the frame, with whatever is added to it until then.
    public bool Doomed { get; internal set; }

    /// Kept when the next screens load, with whatever is added to it.
    public bool Survives { get; internal set; }

    internal void Attach(Behaviour b) => behaviours.Add(b);
    internal bool Detach(Behaviour b) { behaviours.Remove(b); return behaviours.Count == 0; }

    public AudioSource AddAudioSource(IAudioBackend backend)
    {
        var s = new AudioSource(backend);
        sources.Add(s);
        return s;
    }

    public AudioSource? GetAudioSource() => sources.FirstOrDefault();

    internal void StopSounds()
    {
        foreach (var s in sources) s.Stop();
    }
}
