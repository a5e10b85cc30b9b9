namespace Zintra.Desktop.Audio;

/// The game's sounds, made in code at start-up: a soft music-box melody over a pad and a bass
/// that loops without a seam, and a short wooden click. 16-bit stereo at 44.1 kHz.
public static class Synth
{
    public const int Rate = 44100;
    /// 84 beats a minute: a whole number of samples a beat, so bars line up exactly.
    private const int Beat = Rate * 60 / 84;
    private const int Eighth = Beat / 2;
    private const int Bar = Beat * 4;

    // One bar a chord, A minor: Am F C G Am F Dm E, the E leading back to the start.
    private static readonly int[][] Chords =
    [
        [57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62],
        [57, 60, 64], [53, 57, 60], [50, 53, 57], [52, 56, 59],
    ];

    // Eight eighths a bar; 0 lets the note before ring on.
    private static readonly int[] Melody =
    [
        76, 0, 72, 69, 72, 0, 76, 74,
        72, 0, 69, 65, 69, 0, 72, 74,
        76, 0, 79, 76, 72, 0, 74, 76,
        74, 0, 71, 67, 71, 0, 74, 0,
        81, 0, 76, 72, 76, 0, 79, 76,
        77, 0, 72, 69, 72, 0, 77, 76,
        74, 0, 77, 74, 69, 0, 72, 74,
        71, 0, 68, 71, 76, 0, 0, 0,
    ];

    public static int MusicFrames => Bar * Chords.Length;

    /// The music loop, interleaved left/right. Everything that rings past the end is folded
    /// back onto the start, so the last sample leads into the first as any two others do.
    public static short[] Music()
    {
        var frames = MusicFrames;
        var left = new float[frames];
        var right = new float[frames];

        for (var bar = 0; bar < Chords.Length; bar++)
        {
            var at = bar * Bar;
            foreach (var note in Chords[bar])
            {
                Pad(left, right, at, Bar, Hz(note));
            }
            Bell(left, right, at, Hz(Chords[bar][0] - 12), 0.20f, 0.7f, pan: 0.5f, brightness: 0);
            Bell(left, right, at + 2 * Beat, Hz(Chords[bar][0] - 12), 0.14f, 0.6f, pan: 0.5f, brightness: 0);
        }
        for (var i = 0; i < Melody.Length; i++)
        {
            if (Melody[i] != 0) Bell(left, right, i * Eighth, Hz(Melody[i]), 0.22f, 0.45f, pan: 0.58f, brightness: 1);
        }
        Echo(left, right, delay: Eighth * 3 / 2, gain: 0.28f);
        return Interleave(left, right, peak: 0.45f);
    }

    /// A short, soft click: a falling tone that dies within a few milliseconds.
    public static short[] Click()
    {
        var frames = Rate * 40 / 1000;
        var mono = new float[frames];
        double phase = 0;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)Rate;
            var hz = 900 + 700 * Math.Exp(-t / 0.004);
            phase += 2 * Math.PI * hz / Rate;
            var env = Math.Min(1, t / 0.0008) * Math.Exp(-t / 0.006);
            mono[i] = (float)(env * (Math.Sin(phase) + 0.2 * Math.Sin(2.7 * phase)));
        }
        return Interleave(mono, mono, peak: 0.6f);
    }

    private static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    /// A struck note: quick attack, exponential decay, a few partials that fade faster.
    private static void Bell(float[] left, float[] right, int start, double hz, float gain, double decay, float pan, float brightness)
    {
        var length = (int)(decay * 6 * Rate);
        var attack = (int)(0.004 * Rate);
        var n = left.Length;
        var p1 = new Partial(hz, gain, decay);
        var p2 = new Partial(2 * hz, gain * brightness * 0.25, decay * 0.4);
        var p3 = new Partial(3 * hz, gain * brightness * 0.08, decay * 0.25);
        for (var i = 0; i < length; i++)
        {
            var s = p1.Next();
            if (brightness > 0) s += p2.Next() + p3.Next();
            if (i < attack) s *= i / (double)attack;
            var k = (start + i) % n;
            left[k] += (float)(s * (1 - pan));
            right[k] += (float)(s * pan);
        }
    }

    /// A held chord tone, slightly detuned left against right so it slowly moves.
    private static void Pad(float[] left, float[] right, int start, int hold, double hz)
    {
        const double attack = 0.5, release = 0.9;
        var length = hold + (int)(release * Rate);
        var n = left.Length;
        var l = new Partial(hz - 0.6, 1, double.PositiveInfinity);
        var r = new Partial(hz + 0.6, 1, double.PositiveInfinity);
        for (var i = 0; i < length; i++)
        {
            var env = Math.Min(1, i / (attack * Rate));
            if (i > hold) env *= 1 - (i - hold) / (release * Rate);
            env = env * env * 0.05;
            var k = (start + i) % n;
            left[k] += (float)(env * l.Next());
            right[k] += (float)(env * r.Next());
        }
    }

    /// A decaying sine stepped by rotation, which is far cheaper than a sine a sample.
    private struct Partial(double hz, double gain, double decay)
    {
        private readonly double cos = Math.Cos(2 * Math.PI * hz / Rate), sin = Math.Sin(2 * Math.PI * hz / Rate);
        private readonly double fall = double.IsPositiveInfinity(decay) ? 1 : Math.Exp(-1 / (decay * Rate));
        private double x = gain, y;

        public double Next()
        {
            var value = y;
            (x, y) = ((x * cos - y * sin) * fall, (x * sin + y * cos) * fall);
            return value;
        }
    }

    /// Two fading repeats, each on the other side, wrapping round the loop.
    private static void Echo(float[] left, float[] right, int delay, float gain)
    {
        var n = left.Length;
        var dryL = (float[])left.Clone();
        var dryR = (float[])right.Clone();
        for (var i = 0; i < n; i++)
        {
            var a = (i + delay) % n;
            var b = (i + 2 * delay) % n;
            left[a] += gain * dryR[i];
            right[a] += gain * dryL[i];
            left[b] += gain * gain * dryL[i];
            right[b] += gain * gain * dryR[i];
        }
    }

    private static short[] Interleave(float[] left, float[] right, float peak)
    {
        var max = 1e-9f;
        for (var i = 0; i < left.Length; i++) max = Math.Max(max, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
        var scale = peak / max * short.MaxValue;
        var pcm = new short[left.Length * 2];
        for (var i = 0; i < left.Length; i++)
        {
            pcm[2 * i] = (short)Math.Round(left[i] * scale);
            pcm[2 * i + 1] = (short)Math.Round(right[i] * scale);
        }
        return pcm;
    }
}
