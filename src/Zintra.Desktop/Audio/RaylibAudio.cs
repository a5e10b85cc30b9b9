using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zintra.Platform;
using Zintra.Platform.Audio;
using Zintra.Platform.Engine;

namespace Zintra.Desktop.Audio;

/// Audio sources played through raylib's device. A source that plays its clip gets one music
/// stream of its own, fed every frame; one-shots come from a few aliases of one loaded sound,
/// so quick repeats overlap instead of cutting each other off. Everything runs on the main loop.
/// The device opens only once the window's first frame is on screen, and the clips are made
/// on another thread after that, only when there is a device to play them on: a source played
/// before they are ready starts as soon as they are.
/// A long clip (the music) is streamed from a file in the data folder, as games stream their
/// music from disk, instead of from 4 MiB of samples held for the whole run; where that file
/// cannot be written or read back, from memory.
public sealed unsafe class RaylibAudio : IAudioBackend, IFrameService, IDisposable
{
    /// Four overlapping clicks is more than a player can press.
    private const int OneShotVoices = 4;

    /// Clips longer than this are streamed from a file: the music, not the click.
    public const int StreamedFromFileAbove = 256 * 1024;

    /// Under the data folder: the clips streamed from files.
    public const string SoundsFolder = "sounds";

    private readonly IDebugLog log;
    private readonly string? dataFolder;
    private readonly Func<IReadOnlyDictionary<string, short[]>> makeSamples;
    private Task<Dictionary<string, ClipData>>? making;
    private bool opened, ready;
    private readonly List<AudioSource> waiting = [];
    private readonly Dictionary<string, ClipData> clips = [];
    private readonly Dictionary<AudioSource, Voice> voices = [];
    private readonly HashSet<string> unknown = [];
    private bool disposed;
    private float musicGain = 1, effectsGain = 1;

    /// `dataFolder`: where the long clips' files go; null keeps every clip in memory.
    public RaylibAudio(IDebugLog log, Func<IReadOnlyDictionary<string, short[]>> makeSamples, string? dataFolder = null)
    {
        this.log = log;
        this.makeSamples = makeSamples;
        this.dataFolder = dataFolder;
    }

    /// What the game tells the player when there is no device to play on.
    public const string NoDevice = "no audio device was found";

    /// Why nothing is heard, once the device could not be opened or the sounds not made.
    public string? Unavailable { get; private set; }

    /// Opens the default device and starts making the clips; with no device to play on, one log
    /// line and silence from then on.
    public void Open()
    {
        if (opened || disposed) return;
        opened = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Long stream buffers: a redraw that takes a few frames under software rendering must
        // not starve the music.
        Raylib.SetAudioStreamBufferSizeDefault(8192);
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write("audio: no audio device could be opened; the game runs silent");
            Unavailable = NoDevice;
            waiting.Clear();
            return;
        }
        log.Write("audio: playing on the default device");
        making = Task.Run(MakeClips);
    }

    /// The samples made and copied into the WAV images the streams read, off the main loop. The
    /// synthesis works through some 20 MiB of buffers that are garbage once it is done: they are
    /// collected and handed back to the system at once, not held for the rest of the run.
    private Dictionary<string, ClipData> MakeClips()
    {
        var made = new Dictionary<string, ClipData>();
        foreach (var (name, pcm) in makeSamples())
        {
            var data = new ClipData(pcm);
            if (dataFolder != null && data.Size > StreamedFromFileAbove) data.File = KeptAsFile(name, data);
            made[name] = data;
        }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return made;
    }

    /// The clip's file, written when it is missing or holds other samples (another version's);
    /// null, with a log line, where it cannot be.
    private string? KeptAsFile(string name, ClipData data)
    {
        var path = Path.Combine(dataFolder!, SoundsFolder, name + ".wav");
        var wav = new ReadOnlySpan<byte>(data.Wav, data.Size);
        try
        {
            if (!SameContent(path, wav)) AtomicFile.Write(path, wav, durable: false);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another window of the game may hold the same file open (Windows refuses to replace it then).
            if (SameContentOrFalse(path, wav)) return path;
            log.Write($"audio: clip '{name}' kept in memory, its file could not be written ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    private static bool SameContentOrFalse(string path, ReadOnlySpan<byte> wav)
    {
        try { return SameContent(path, wav); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool SameContent(string path, ReadOnlySpan<byte> wav)
    {
        if (!System.IO.File.Exists(path)) return false;
        using var file = System.IO.File.OpenRead(path);
        if (file.Length != wav.Length) return false;
        var buffer = new byte[64 * 1024];
        for (var at = 0; at < wav.Length;)
        {
            var read = file.Read(buffer);
            if (read == 0 || !buffer.AsSpan(0, read).SequenceEqual(wav.Slice(at, read))) return false;
            at += read;
        }
        return true;
    }

    /// Once the clips are made: loaded, and the sources that asked meanwhile started.
    private void TakeSamples()
    {
        if (making is not { IsCompleted: true } done) return;
        making = null;
        if (!done.IsCompletedSuccessfully)
        {
            log.Write($"audio: the sounds could not be made ({done.Exception?.InnerException?.Message}); the game runs silent");
            Unavailable = "the sounds could not be made";
            waiting.Clear();
            return;
        }
        foreach (var (name, data) in done.Result)
        {
            // Its file streams (raylib opens it by name, which fails on some paths): the samples in memory go.
            if (data.File != null && !data.StreamsFromFile())
            {
                log.Write($"audio: clip '{name}' streamed from memory, its file would not open");
                data.File = null;
            }
            clips[name] = data;
        }
        ready = true;
        foreach (var source in waiting.ToArray()) if (source.IsPlaying) Play(source);
        waiting.Clear();
    }

    /// Where no sound server answers the device falls back to ALSA, whose library writes a
    /// screenful to stderr for every card it cannot find; the log line says all of that.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = Alsa.snd_lib_error_set_handler(&Alsa.Ignore); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    private static class Alsa
    {
        [DllImport("libasound.so.2")]
        public static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

        // The handler is variadic in C; the fixed arguments come first, so ignoring the rest is safe.
        [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
        public static void Ignore(nint file, int line, nint function, int error, nint format) { }
    }

    public void Play(AudioSource source)
    {
        if (disposed) return;
        if (!ready)
        {
            if (!waiting.Contains(source)) waiting.Add(source);
            return;
        }
        if (source.Clip is not { } clip || Find(clip) is not { } data) return;
        if (voices.TryGetValue(source, out var voice) && voice.Data != data)
        {
            voice.Unload();
            voices.Remove(source);
            voice = null;
        }
        if (voice == null)
        {
            voice = new Voice(data);
            if (!voice.Valid) { log.Write($"audio: clip '{clip.Name}' could not be streamed"); return; }
            voices[source] = voice;
        }
        // A source has one voice: playing it again starts that voice over, never a second one.
        voice.Start(source.Loop, source.Mute, musicGain);
    }

    public void Stop(AudioSource source)
    {
        waiting.Remove(source);
        if (voices.Remove(source, out var voice)) voice.Unload();
    }

    /// Takes effect at once: the device mixes with the stream's volume as it plays.
    public void SetMute(AudioSource source, bool mute)
    {
        if (voices.TryGetValue(source, out var voice)) voice.SetMute(mute, musicGain);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (disposed || !ready || source.Mute || Find(clip) is not { } data) return;
        data.PlayOnce(volumeScale * effectsGain);
    }

    public void OnFrame(GameLoop loop)
    {
        TakeSamples();
        var settings = loop.Platform.Player;
        var gain = Gains.Music(settings, Raylib.IsWindowFocused());
        if (gain != musicGain)
        {
            musicGain = gain;
            foreach (var voice in voices.Values) voice.SetMute(voice.Muted, gain);
        }
        effectsGain = Gains.Effects(settings);
        foreach (var voice in voices.Values) voice.Feed();
    }

    public void OnScreenChanging(GameLoop loop) { }

    private ClipData? Find(AudioClip clip)
    {
        if (clips.TryGetValue(clip.Name, out var data)) return data;
        if (unknown.Add(clip.Name)) log.Write($"audio: no samples for clip '{clip.Name}'");
        return null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (making is { } pending && pending.Wait(TimeSpan.FromSeconds(5)) && pending.IsCompletedSuccessfully)
            foreach (var data in pending.Result.Values) data.Dispose();
        foreach (var voice in voices.Values) voice.Unload();
        voices.Clear();
        foreach (var data in clips.Values) data.Dispose();
        if (opened && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    /// A clip's samples as a WAV image, in unmanaged memory or in a file (streams read it for as
    /// long as they play), and, once the clip is first played as a one-shot, as a loaded sound
    /// with aliases.
    private sealed class ClipData : IDisposable
    {
        private const int Header = 44;
        private Sound sound;
        private Sound[]? aliases;
        private int next;

        public ClipData(short[] pcm)
        {
            Size = Header + pcm.Length * 2;
            Wav = (byte*)NativeMemory.Alloc((nuint)Size);
            WriteWav(new Span<byte>(Wav, Size), pcm);
        }

        /// The image in memory; null once its file streams.
        public byte* Wav { get; private set; }
        public int Size { get; }

        /// The same image in a file, where streams read it from.
        public string? File { get; set; }

        /// Whether the file opens as a stream; if so, the image in memory is let go.
        public bool StreamsFromFile()
        {
            var probe = Raylib.LoadMusicStream(File!);
            var streams = Raylib.IsMusicValid(probe);
            if (streams) Raylib.UnloadMusicStream(probe);
            if (streams && Wav != null)
            {
                NativeMemory.Free(Wav);
                Wav = null;
            }
            return streams;
        }

        /// The music is only ever streamed: a sound of it, made at start-up, would hold a second
        /// copy of all its samples, converted to the device's format, that nothing plays.
        private Sound[] LoadAliases()
        {
            if (Wav == null) sound = Raylib.LoadSound(File!);
            else
            {
                var wave = new Wave { SampleCount = (uint)((Size - Header) / 4), SampleRate = Synth.Rate, SampleSize = 16, Channels = 2, Data = Wav + Header };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            var loaded = new Sound[OneShotVoices];
            for (var i = 0; i < loaded.Length; i++) loaded[i] = Raylib.LoadSoundAlias(sound);
            return loaded;
        }

        /// On the first alias that is free, else on the one that started longest ago.
        public void PlayOnce(float volume)
        {
            var aliases = this.aliases ??= LoadAliases();
            var pick = -1;
            for (var i = 0; i < aliases.Length && pick < 0; i++)
                if (!Raylib.IsSoundPlaying(aliases[(next + i) % aliases.Length])) pick = (next + i) % aliases.Length;
            if (pick < 0) pick = next;
            next = (pick + 1) % aliases.Length;
            Raylib.SetSoundVolume(aliases[pick], Math.Clamp(volume, 0, 1));
            Raylib.PlaySound(aliases[pick]);
        }

        private static void WriteWav(Span<byte> w, short[] pcm)
        {
            "RIFF"u8.CopyTo(w);
            BinaryPrimitives.WriteInt32LittleEndian(w[4..], w.Length - 8);
            "WAVEfmt "u8.CopyTo(w[8..]);
            BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
            BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1); // PCM
            BinaryPrimitives.WriteInt16LittleEndian(w[22..], 2);
            BinaryPrimitives.WriteInt32LittleEndian(w[24..], Synth.Rate);
            BinaryPrimitives.WriteInt32LittleEndian(w[28..], Synth.Rate * 4);
            BinaryPrimitives.WriteInt16LittleEndian(w[32..], 4);
            BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
            "data"u8.CopyTo(w[36..]);
            BinaryPrimitives.WriteInt32LittleEndian(w[40..], pcm.Length * 2);
            MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(w[Header..]);
        }

        public void Dispose()
        {
            if (aliases != null)
            {
                foreach (var a in aliases) Raylib.UnloadSoundAlias(a);
                Raylib.UnloadSound(sound);
            }
            if (Wav != null) NativeMemory.Free(Wav);
            Wav = null;
        }
    }

    /// One source's stream of its clip.
    private sealed class Voice
    {
        private Music music;

        public Voice(ClipData data)
        {
            Data = data;
            if (data.Wav == null) music = Raylib.LoadMusicStream(data.File!);
            else
                fixed (byte* type = ".wav"u8)
                    music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data.Wav, data.Size);
        }

        public ClipData Data { get; }
        public bool Valid => Raylib.IsMusicValid(music);

        public bool Muted { get; private set; }

        public void Start(bool loop, bool mute, float gain)
        {
            music.Looping = loop;
            SetMute(mute, gain);
            Raylib.StopMusicStream(music);
            Raylib.PlayMusicStream(music);
            Feed();
        }

        public void SetMute(bool mute, float gain)
        {
            Muted = mute;
            Raylib.SetMusicVolume(music, mute ? 0 : gain);
        }

        public void Feed()
        {
            if (Raylib.IsMusicStreamPlaying(music)) Raylib.UpdateMusicStream(music);
        }

        public void Unload()
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }
    }
}

/// The volumes the player's settings give: the music's (silent without focus when the player
/// asked for that) and the effects'.
public static class Gains
{
    public static float Music(PlayerSettings settings, bool focused) =>
        !focused && !settings.MusicUnfocused ? 0 : settings.MusicVolume / 100f;

    public static float Effects(PlayerSettings settings) => settings.EffectsVolume / 100f;
}
