using Megaphone.Content.Bots;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Game.Combat;
using Megaphone.Game.Frame;

namespace Megaphone.Content.Tests.City;

public class AutoplayTests
{
    [Fact]
    public void The_bot_frees_all_seven_buildings_through_the_pointer_alone()
    {
        var scene = SceneCatalog.Build("city", 1);
        var bot = new AutoPlayer(scene);
        scene.Input.AddSource(bot);
        scene.Load();
        var buildings = new List<BuildingManager>();
        scene.FindAll(buildings);
        var game = scene.FindFirst<GameManager>()!;
        int frames = 0;
        while (frames < 60 * 600 && !buildings.TrueForAll(b => b.buildingIsFree))
        {
            scene.Frame(1f / 60f);
            frames++;
        }
        Assert.All(buildings, b => Assert.True(b.buildingIsFree, $"{b.Object.Path} still held after {frames / 60} s"));
        Assert.Equal(7, game.freeBuilding);
        Assert.True(game.fullGamePopup!.ActiveSelf);
        Assert.True(game.policeManager!.ActiveSelf);
    }

    [Fact]
    public void Random_pointer_and_key_storms_break_nothing()
    {
        var scene = SceneCatalog.Build("city", 3);
        var fuzz = new InputFuzzer(3, 4000, 60 * 40);
        scene.Input.AddSource(fuzz);
        scene.Load();
        for (int i = 0; i < 60 * 40; i++) scene.Frame(1f / 60f);
        Assert.Equal(4000, fuzz.Sent);
        foreach (var o in scene.AllObjects()) Assert.True(MathX.IsFinite(o.Node.Position), o.Path);
    }
}
