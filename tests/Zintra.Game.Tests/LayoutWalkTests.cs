using Zintra.Game.ScreenDesigns;
using Zintra.Game.Tests.Support;

namespace Zintra.Game.Tests;

/// Every screen and every panel of the tour: no two controls on top of each other, none cut
/// by the canvas edge or hidden under something drawn, all of them reached by the keys.
public class LayoutWalkTests
{
    public static TheoryData<int> Screens => [.. GameScreens.Catalog().Indices];
    public static TheoryData<string> Panels => [.. ScreenTour.Panels.Select(p => p.Key)];

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_opens_with_its_controls_apart_whole_and_in_reach(int screen)
    {
        using var host = ScreenTour.Arrive(screen);
        Assert.Equal(screen, host.Screen);
        Assert.Empty(ScreenTour.Faults(host));
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_panel_opens_with_its_controls_apart_whole_and_in_reach(string key)
    {
        var stop = ScreenTour.Panels.Single(p => p.Key == key);
        using var host = ScreenTour.Visit(stop);
        Assert.Equal(stop.Screen, host.Screen);
        Assert.True(host.Shown(stop.Panel.Split(' ')[0]), $"{stop.Panel} did not open");
        Assert.Empty(ScreenTour.Faults(host));
    }

    [Fact]
    public void The_fault_finder_sees_overlapping_covered_and_cut_controls()
    {
        var catalog = new Zintra.Platform.Engine.ScreenCatalog().Add(0, s =>
        {
            Kit.Button(s.Canvas, "a", "A", new(20, 20, 200, 60), () => { });
            Kit.Button(s.Canvas, "b", "B", new(200, 20, 200, 60), () => { });
            Kit.Button(s.Canvas, "edge", "E", new(500, 900, 100, 60), () => { });
            Kit.Button(s.Canvas, "under", "U", new(20, 400, 200, 60), () => { });
            Kit.Card(s.Canvas, "cover", new(0, 380, 540, 100));
        });
        using var host = TestGame.Start(screens: catalog);
        var faults = ScreenTour.Faults(host);
        Assert.Contains(faults, f => f.Contains("'a'") && f.Contains("'b'") && f.Contains("overlap"));
        Assert.Contains(faults, f => f.Contains("'edge'") && f.Contains("canvas edge"));
        Assert.Contains(faults, f => f.Contains("'under'") && f.Contains("covered"));
        Assert.Equal(3, faults.Count);
    }
}
