using Zintra.Game.Accounts;
using Zintra.Game.Menus;
using Zintra.Game.Tests.Support;
using Zintra.Platform.Hosting;

namespace Zintra.Game.Tests;

public class MenuTests
{
    private static HeadlessHost OpenMenuOffline()
    {
        var host = TestGame.Start();
        host.Click("clickOffline");
        host.Wait(0.5);
        Assert.Equal(2, host.Screen);
        return host;
    }

    [Fact]
    public void Language_switches_share_one_state_across_both_panels()
    {
        using var host = OpenMenuOffline();
        Assert.True(host.Shown("tuto"));
        Assert.False(host.Shown("PointsPanel"));
        Assert.Equal(("HOW TO PLAY", "ITALIANO", HelpTexts.TutorialEnglish), (host.Text("howTo"), host.Text("buttonText"), host.Text("tutorial")));

        host.Click("OnClickTutorial");
        host.Click("OnClickCambiaLingua");
        Assert.Equal(("COME GIOCARE", "ENGLISH", HelpTexts.TutorialItalianMenu), (host.Text("howTo"), host.Text("buttonText"), host.Text("tutorial")));
        host.Click("OnClickCambiaLingua");
        Assert.Equal(("HOW TO PLAY", "ITALIANO"), (host.Text("howTo"), host.Text("buttonText")));

        // Italian, closed, opened again: the first press writes Italian again, the next English.
        host.Click("OnClickCambiaLingua");
        host.Click("OnClickCloseTuto");
        Assert.False(host.Shown("TutoPanel"));
        host.Click("OnClickTutorial");
        Assert.Equal("COME GIOCARE", host.Text("howTo"));
        host.Click("OnClickCambiaLingua");
        Assert.Equal("COME GIOCARE", host.Text("howTo"));
        host.Click("OnClickCambiaLingua");
        Assert.Equal("HOW TO PLAY", host.Text("howTo"));

        // Switched to Italian, then the stars panel opens with mostra back at 1: its first press writes Italian.
        host.Click("OnClickCambiaLingua");
        host.Click("OnClickCloseTuto");
        var menu = host.Controller<MenuLivelli>();
        Assert.Equal(0, menu.mostra);
        host.Run(() => menu.OnClickPoints());
        Assert.Equal(1, menu.mostra);
        host.Click("OnClickCambiaLinguaPoints");
        Assert.Equal(("STELLE", "ENGLISH", HelpTexts.StarsItalian), (host.Text("points"), host.Text("buttonText2"), host.Text("testo")));
        host.Click("OnClickCambiaLinguaPoints");
        Assert.Equal(("STARS", "ITALIANO", HelpTexts.StarsEnglish), (host.Text("points"), host.Text("buttonText2"), host.Text("testo")));
    }

    [Fact]
    public void An_open_help_panel_keeps_clicks_away_from_the_menu()
    {
        using var host = OpenMenuOffline();
        host.Click("OnClickTutorial");
        Assert.False(host.CanClick("Load1"));
        host.Press(Zintra.Platform.Engine.Key.Escape);
        Assert.False(host.Shown("TutoPanel"));
        Assert.True(host.CanClick("Load1"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void Home_button_leads_to_login_or_home(int indietro, int screen)
    {
        using var host = OpenMenuOffline();
        host.Run(() => Login.indietro = indietro);
        if (screen == 1 && !host.Loop.Catalog.Has(1)) return; // home screen not in this build
        host.Click("LoadHome");
        host.Wait(0.4);
        Assert.Equal(2, host.Screen);
        host.Wait(0.1);
        Assert.Equal(screen, host.Screen);
    }

    [Fact]
    public void Level3_opens_after_half_a_second_and_training_at_once()
    {
        using var host = OpenMenuOffline();
        host.Click("LoadAllenamento");
        Assert.Equal(8, host.Screen);
        host.Click("LoadMenu");
        host.Wait(0.5);
        host.Click("Load3");
        host.Wait(0.4);
        Assert.Equal(2, host.Screen);
        host.Wait(0.1);
        Assert.Equal(8, host.Screen);
    }

    [Fact]
    public void Signed_in_play_offers_the_stars_rules_instead_of_the_tutorial()
    {
        using var host = OpenMenuOffline();
        host.Run(() => MenuLivelli.online = 1);
        host.Click("Load0");
        host.Step();
        host.Click("backToMenu");
        host.Step();
        Assert.False(host.Shown("tuto"));
        Assert.True(host.Shown("PointsPanel"));
    }
}
