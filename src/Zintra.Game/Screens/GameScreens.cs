using Zintra.Platform.Engine;

namespace Zintra.Game.ScreenDesigns;

/// The game's screens by build index.
public static class GameScreens
{
    public static ScreenCatalog Catalog() => new ScreenCatalog()
        .Add(0, LoginScreen.Build)
        .Add(1, HomeScreen.Build)
        .Add(2, MenuScreen.Build)
        .Add(3, LevelScreens.Level1)
        .Add(4, LevelScreens.Level2)
        .Add(5, DuelScreen.Build)
        .Add(6, LevelScreens.Level4)
        .Add(7, SigninScreen.Build)
        .Add(8, LevelScreens.Level3)
        .Add(9, PracticeScreen.Build)
        .Add(10, OlderFormsScreen.Build)
        .Add(11, MultiplayerScreen.Build);
}
