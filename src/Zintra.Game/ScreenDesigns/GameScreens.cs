using Zintra.Game.Sound;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Game.ScreenDesigns;

/// The game's screens by build index.
public static class GameScreens
{
    public static ScreenCatalog Catalog() => new ScreenCatalog()
        .Add(0, WithMusic(LoginScreen.Build))
        .Add(1, WithMusic(HomeScreen.Build))
        .Add(2, WithClicks(MenuScreen.Build))
        .Add(3, WithClicks(LevelScreens.Level1))
        .Add(4, WithClicks(LevelScreens.Level2))
        .Add(5, WithClicks(DuelScreen.Build))
        .Add(6, WithClicks(LevelScreens.Level4))
        .Add(7, WithClicks(SigninScreen.Build))
        .Add(8, WithClicks(LevelScreens.Level3))
        .Add(9, WithClicks(PracticeScreen.Build))
        .Add(10, WithClicks(OlderFormsScreen.Build))
        .Add(11, WithClicks(MultiplayerScreen.Build));

    /// Every button of the screen clicks when pressed.
    private static ScreenDesign WithClicks(ScreenDesign design) => s =>
    {
        design(s);
        foreach (var button in s.Canvas.Descendants().OfType<Button>())
            s.Add<ClickSound>(entity: new Entity("click", button));
    };

    /// The screens a run can start from carry the music and its keeper on one object; the
    /// keeper destroys every later copy, so the music never plays twice.
    private static ScreenDesign WithMusic(ScreenDesign design) => s =>
    {
        var music = new Entity("music");
        s.Add<BGSoundScript>(entity: music);
        s.Add<BackgroundSound>(entity: music);
        WithClicks(design)(s);
    };
}
