using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Engine.Tests.Support;
using Megaphone.Game.Police;

namespace Megaphone.Game.Tests.Police;

public class PoliceWaveTests
{
    /// <summary>Notes the scene time each time its object becomes active.</summary>
    sealed class Arrival : Component
    {
        public readonly List<double> At = new();
        protected override void OnActivate() => At.Add(Time.Now);
    }

    static (SceneSteps Steps, List<Arrival> Cars) Wave(bool middleButton, int cars = 4)
    {
        var arrivals = new List<Arrival>();
        var steps = SceneSteps.Build(s =>
        {
            var list = new List<SceneObject>();
            for (int i = 0; i < cars; i++)
            {
                var car = s.CreateObject($"Police Car {i + 1}");
                arrivals.Add(car.Add<Arrival>());
                car.SetActive(false);
                list.Add(car);
            }
            var wave = s.CreateObject("Wave");
            if (middleButton) wave.Add(new PoliceCars { cars = list });
            else wave.Add(new PoliceCarManager { policeCars = list });
        }, dt: 0.01f);
        return (steps, arrivals);
    }

    static void Press(SceneSteps steps, bool middleButton)
    {
        if (middleButton) steps.Press(10, 10, PointerButton.Middle).Frames(1).Release(PointerButton.Middle);
        else steps.Key(Key.Digit2).Frames(1);
    }

    [Theory]
    // The middle button's wave comes 0.5, 0.3 and 0.2 s apart; key 2's 0.3 s apart.
    [InlineData(true, new[] { 0.0, 0.5, 0.8, 1.0 })]
    [InlineData(false, new[] { 0.0, 0.3, 0.6, 0.9 })]
    public void A_wave_brings_its_four_cars_one_after_another(bool middleButton, double[] after)
    {
        var (steps, cars) = Wave(middleButton);
        steps.Frames(10);
        Assert.All(cars, c => Assert.Empty(c.At));
        Press(steps, middleButton);
        double pressed = cars[0].At.Single();
        steps.Seconds(1.5f);
        for (int i = 0; i < cars.Count; i++)
        {
            // Each pause ends within a frame of its length, so car i may be up to i frames late.
            double at = Assert.Single(cars[i].At) - pressed;
            Assert.True(at > after[i] - 1e-4 && at < after[i] + 0.0101 * (i + 1), $"car {i + 1} came {at} s after the press");
            Assert.True(cars[i].Object.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_press_starts_a_wave_of_its_own_and_only_cars_that_were_sent_away_come_again(bool middleButton)
    {
        var (steps, cars) = Wave(middleButton);
        steps.Frames(2);
        Press(steps, middleButton);
        steps.Seconds(0.1f);
        // Overlapping: the first wave's cars still to come arrive once each.
        Press(steps, middleButton);
        steps.Seconds(1.5f);
        Assert.All(cars, c => Assert.Single(c.At));

        // The first two cars have vanished (as a car does once its officers are out): the next wave brings them back.
        cars[0].Object.SetActive(false);
        cars[1].Object.SetActive(false);
        Press(steps, middleButton);
        steps.Seconds(1.5f);
        Assert.Equal([2, 2, 1, 1], cars.Select(c => c.At.Count));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wave_of_fewer_than_four_cars_is_a_content_fault(bool middleButton)
    {
        var scene = new Scene("Waves");
        var list = new List<SceneObject> { scene.CreateObject("Car 1"), scene.CreateObject("Car 2"), scene.CreateObject("Car 3") };
        var wave = scene.CreateObject("Wave");
        string field;
        if (middleButton) { wave.Add(new PoliceCars { cars = list }); field = "PoliceCars.cars"; }
        else { wave.Add(new PoliceCarManager { policeCars = list }); field = "PoliceCarManager.policeCars"; }
        var e = Assert.Throws<ContentException>(scene.Load);
        Assert.Equal(field, Assert.Single(e.Faults).Field);
    }
}
