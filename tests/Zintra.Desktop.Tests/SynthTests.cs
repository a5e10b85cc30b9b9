using Zintra.Desktop.Audio;

namespace Zintra.Desktop.Tests;

/// The sounds made at start-up, checked as a listener would notice their faults: a pop where
/// the music loop starts over, clipping, a click that rings on or starts with a snap.
public sealed class SynthTests
{
    private static readonly short[] Music = Synth.Music();

    private static int Step(short[] pcm, int frame, int next, int channel) => Math.Abs(pcm[2 * next + channel] - pcm[2 * frame + channel]);

    [Fact]
    public void The_music_loop_starts_over_without_a_jump_and_never_clips()
    {
        var frames = Music.Length / 2;
        Assert.Equal(Synth.MusicFrames, frames);
        Assert.InRange(frames / (double)Synth.Rate, 8, 60);
        for (var channel = 0; channel < 2; channel++)
        {
            var largest = 0;
            for (var i = 0; i + 1 < frames; i++) largest = Math.Max(largest, Step(Music, i, i + 1, channel));
            // The seam is one more step of the same music, no larger than those inside it.
            Assert.True(Step(Music, frames - 1, 0, channel) <= largest, $"channel {channel}: the loop jumps where it starts over");
        }
        Assert.True(Music.Max(s => Math.Abs((int)s)) < short.MaxValue * 0.9, "the music reaches full scale");
        Assert.True(Rms(Music) > 0.03, "the music is too quiet to hear");
    }

    [Fact]
    public void The_click_is_short_and_starts_and_ends_in_silence()
    {
        var click = Synth.Click();
        var frames = click.Length / 2;
        Assert.InRange(frames / (double)Synth.Rate, 0.01, 0.1);
        Assert.True(Math.Abs((int)click[0]) < 200 && Math.Abs((int)click[1]) < 200, "the click starts with a snap");
        Assert.True(Math.Abs((int)click[^2]) < 100 && Math.Abs((int)click[^1]) < 100, "the click is cut off while it still sounds");
        Assert.True(click.Max(s => Math.Abs((int)s)) < short.MaxValue * 0.9, "the click clips");
    }

    private static double Rms(short[] pcm) => Math.Sqrt(pcm.Average(s => (double)s * s)) / short.MaxValue;
}
