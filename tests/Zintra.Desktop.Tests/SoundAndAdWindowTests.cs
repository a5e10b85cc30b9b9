using Zintra.Desktop.Tests.Support;

namespace Zintra.Desktop.Tests;

/// The music as a player hears it: the game plays into a real PulseAudio sink, and its monitor
/// is recorded while the home screen's sound button is pressed.
public sealed class SoundWindowTests
{
    /// The music sits near -20 dB of full scale; -40 dB is plainly audible.
    private const double Audible = 0.01;
    /// -60 dB: what the sink's monitor gives when nothing plays is exactly zero.
    private const double Silent = 0.001;

    [SoundFact]
    public void Music_plays_into_the_sink_and_the_home_sound_button_mutes_and_unmutes_it()
    {
        using var sink = SinkRecorder.Start();
        Assert.True(sink.Next(TimeSpan.FromMilliseconds(250)) < Silent, $"something else already plays into {TestSound.Monitor}");

        using var game = GameProcess.Start(TestDisplay.Display, "--screen", "1");
        var s = game.WaitFor(x => x.Screen == 1 && x.Find("sound") is { Interactable: true }, "the home screen");
        // The first sound after the device opens can take a couple of seconds to reach the sink.
        sink.WaitFor(rms => rms > Audible, "the music in the sink");

        game.Click(s, "sound");
        // The button's own click is heard for a moment; then nothing.
        sink.WaitFor(rms => rms < Silent, "silence once muted");
        Assert.True(sink.Next(TimeSpan.FromSeconds(1)) < Silent, "the muted music was heard again");

        game.Click(s, "sound");
        sink.WaitFor(rms => rms > Audible, "the music back once unmuted");
        Assert.True(sink.Next(TimeSpan.FromSeconds(1)) > Audible, "the music stopped after unmuting");
    }

    [SoundFact]
    public void The_music_volume_of_the_settings_screen_is_what_the_sink_hears_and_0_percent_stays_silent_after_a_restart()
    {
        using var sink = SinkRecorder.Start();
        var data = Directory.CreateTempSubdirectory("zintra-volume-test-").FullName;
        try
        {
            using (var game = GameProcess.StartIn(data, TestDisplay.Display, "--screen", "1"))
            {
                var s = game.WaitFor(x => x.Screen == 1 && x.Find("OnClickInfo") is { Interactable: true }, "the home screen");
                sink.WaitFor(rms => rms > Audible, "the music in the sink");
                game.Click(s, "OnClickInfo");
                s = game.WaitFor(x => x.Find("LoadSettings") is { Interactable: true }, "the info panel");
                game.Click(s, "LoadSettings");
                s = game.WaitFor(x => x.Screen == 15 && x.Find("musicVolume") is { Interactable: true }, "the settings screen");
                // The slider's left end is 0 %; a click there, with the effects' click heard for a moment.
                var music = s.Find("musicVolume")!;
                var unit = music.W / 492;
                game.Xdotool("mousemove", $"{(int)(s.WindowX + music.X + 4 * unit)}", $"{(int)(s.WindowY + music.Y + music.H - 20 * unit)}",
                    "mousedown", "1", "sleep", "0.05", "mouseup", "1");
                game.WaitFor(x => x.Find("musicVolume")!.Value == 0, "the music at 0 %");
                sink.WaitFor(rms => rms < Silent, "silence at 0 %");
                game.KeysToThis("Right", "Right", "Right", "Right");
                game.WaitFor(x => x.Find("musicVolume")!.Value == 20, "the music at 20 %");
                sink.WaitFor(rms => rms > Audible / 5, "the music back at 20 %");
                game.KeysToThis("Left", "Left", "Left", "Left");
                game.WaitFor(x => x.Find("musicVolume")!.Value == 0, "the music at 0 % again");
                sink.WaitFor(rms => rms < Silent, "silence at 0 % again");
                Assert.True(game.Terminate(TimeSpan.FromSeconds(10)), "the game did not stop when asked");
            }
            using (var game = GameProcess.StartIn(data, TestDisplay.Display, "--screen", "1"))
            {
                game.WaitFor(x => x.Screen == 1 && x.Find("OnClickInfo") is { Interactable: true }, "the home screen again");
                // Long enough for the music to have reached the sink, had it played.
                Assert.True(sink.Next(TimeSpan.FromSeconds(3)) < Silent, "the music played at 0 % after the restart");
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// The music streams from its file in the data folder, written at the first start and again
    /// when it holds something else (an older version's); where no file can be made there, it
    /// plays from memory all the same.
    [SoundTheory]
    [InlineData("fresh")]
    [InlineData("stale")]
    [InlineData("unwritable")]
    public void The_music_streams_from_its_file_and_plays_without_one(string folder)
    {
        using var sink = SinkRecorder.Start();
        var data = Directory.CreateTempSubdirectory("zintra-music-file-").FullName;
        var file = Path.Combine(data, "sounds", "music.wav");
        try
        {
            if (folder == "stale")
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, "RIFF and nothing more");
            }
            // A file where the folder would go: nothing can be written under it.
            if (folder == "unwritable") File.WriteAllText(Path.Combine(data, "sounds"), "");
            using var game = GameProcess.StartIn(data, TestDisplay.Display, "--screen", "1");
            game.WaitFor(x => x.Screen == 1 && x.Find("sound") is { Interactable: true }, "the home screen");
            sink.WaitFor(rms => rms > Audible, "the music in the sink");
            var log = game.Log();
            if (folder == "unwritable")
            {
                Assert.Contains("audio: clip 'music' kept in memory", log);
                return;
            }
            Assert.DoesNotContain("kept in memory", log);
            Assert.DoesNotContain("streamed from memory", log);
            Assert.Equal(44 + Zintra.Desktop.Audio.Synth.MusicFrames * 4, new FileInfo(file).Length);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [DisplayFact]
    public void Without_an_audio_device_the_game_plays_on_silent_and_says_so_once_in_its_log()
    {
        // No sound server to reach and an ALSA with no devices: nothing to play on.
        var saved = (Environment.GetEnvironmentVariable("PULSE_SERVER"), Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"));
        GameProcess game;
        try
        {
            Environment.SetEnvironmentVariable("PULSE_SERVER", "unix:/nonexistent/zintra-no-pulse");
            Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", "/dev/null");
            game = GameProcess.Start(TestDisplay.Display, "--screen", "1");
        }
        finally
        {
            Environment.SetEnvironmentVariable("PULSE_SERVER", saved.Item1);
            Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", saved.Item2);
        }
        using (game)
        {
            // The speaker shows that there is no sound and offers nothing to press; the info panel says why.
            var s = game.WaitFor(x => x.Screen == 1 && x.Find("sound") is { Interactable: false } && x.Find("OnClickInfo") is { Interactable: true },
                "the home screen, its speaker showing no sound");
            game.Click(s, "OnClickInfo");
            game.WaitFor(x => x.Find("soundText")?.Text == "No sound: no audio device was found.", "the info panel saying why");
            Assert.False(game.HasExited);

            var log = File.ReadAllLines(Path.Combine(game.DataFolder, "zintra.log"));
            var audio = log.Where(l => l.Contains(" audio: ", StringComparison.Ordinal)).ToList();
            Assert.Single(audio);
            Assert.Contains("silent", audio[0]);
            Assert.Equal("", game.Stderr.Trim());
        }
    }
}

/// The local ads in a real window: where the banner sits, and a full-screen ad that nothing
/// behind it can be reached through.
public sealed class AdWindowTests
{
    [DisplayFact]
    public void The_home_banner_fills_the_free_strip_at_the_bottom_and_the_screen_stays_clickable()
    {
        using var game = GameProcess.Start(TestDisplay.Display, "--screen", "1", "--Ads:LoadDelaySeconds=0");
        var s = game.WaitFor(x => x.Screen == 1 && x.Find("bannerAd") != null, "the home banner");

        var canvas = s.Find("canvas")!;
        var banner = s.Find("bannerAd")!;
        var scale = canvas.H / 960;
        Assert.Equal(canvas.X, banner.X, 1.0);
        Assert.Equal(canvas.W, banner.W, 1.0);
        Assert.Equal(84 * scale, banner.H, 1.0);
        Assert.Equal(canvas.Y + canvas.H, banner.Y + banner.H, 1.0);
        foreach (var button in s.Elements.Where(e => e.Kind == "button"))
            Assert.True(button.Y + button.H <= banner.Y + 0.5, $"{button.Name} lies under the banner");

        game.Click(s, "sfida");
        game.WaitFor(x => x.Find("SfidaPanel") != null && x.Find("bannerAd") != null, "the challenge panel, with the banner still there");
    }

    [DisplayFact]
    public void A_level_end_interstitial_takes_every_click_and_key_until_it_is_closed()
    {
        using var game = GameProcess.Start(TestDisplay.Display, "--screen", "3", "--Ads:LoadDelaySeconds=0");
        var s = game.WaitFor(x => x.Screen == 3 && x.Find("clickEnter") is { Interactable: true }, "level 1");

        // Guess until the level ends, won or lost: the interstitial comes with the end panel.
        for (var guesses = 0; s.Find("interstitialAd") == null; guesses++)
        {
            Assert.True(guesses < 40, "the level did not end");
            var history = s.Find("codice")!.Text;
            game.Keys("Return");
            s = game.WaitFor(x => x.Find("interstitialAd") != null || x.Find("codice")!.Text != history, "the guess in the history");
        }
        s = game.WaitFor(x => x.Find("closeAd") != null && x.Find("LoadMenu") != null, "the ad over the end panel");
        Assert.Equal(["closeAd"], s.Elements.Where(e => e.Interactable).Select(e => e.Name));

        // Enter is the end panel's default key and MENU lies under the ad: neither gets through.
        // The menu button leaves after half a second, so three times that shows it was not pressed.
        game.Keys("Return");
        game.Click(s, "LoadMenu");
        Holds(game, x => x.Screen == 3 && x.Find("interstitialAd") != null, TimeSpan.FromSeconds(1.5), "the ad over the level");

        game.Click(s, "closeAd");
        s = game.WaitFor(x => x.Find("interstitialAd") == null, "the ad closed");
        Assert.Equal(3, s.Screen);
        Assert.Contains(s.Elements, e => e.Name == "LoadMenu" && e.Interactable);
        game.Keys("Return");
        game.WaitForScreen(2);
    }

    /// Fails as soon as a snapshot taken within the time breaks the condition.
    private static void Holds(GameProcess game, Func<Snapshot, bool> condition, TimeSpan time, string what)
    {
        var until = DateTime.UtcNow + time;
        while (DateTime.UtcNow < until)
        {
            var s = game.WaitFor(_ => true, what);
            Assert.True(condition(s), $"{what} did not hold: screen {s.Screen}");
            Thread.Sleep(50);
        }
    }
}
