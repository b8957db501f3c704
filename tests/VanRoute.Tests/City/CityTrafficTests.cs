/*
 * Builds the whole town, checks what drives on the main traffic root, then switches on the main
 * and cover traffic together and steps the world for 5400 frames of 1/30 s. A timer per car grows
 * while it reports being stopped and returns to zero once it moves. The longest timer value
 * decides the result.
 */
using VanRoute.Scenes.City;

namespace VanRoute.Tests.City;

/// <summary>The town's traffic left to itself: enough cars of enough kinds, and no queue that never clears.</summary>
[Collection("Engine")]
public sealed class CityTrafficTests
{
    [Fact]
    public void The_town_traffic_has_30_cars_of_8_models_on_its_own_root_and_keeps_flowing_for_three_minutes()
    {
        var world = Fresh.World(deviceMemoryMb: 8192);
        CityWorld? built = null;
        world.Build(() => built = CityMapBuilder.Build(new CityMapOptions()));
        var city = built!;
        var set = city.Traffic_Set!;
        // Indices are kept rather than cars, because the model of car i is looked up at the same
        // index in Models.
        var driving = Enumerable.Range(0, set.Cars.Count).Where(i => set.Cars[i].GameObject.ActiveSelf).ToList();
        Assert.True(driving.Count >= 30, $"{driving.Count} cars drive on the traffic root");
        Assert.True(driving.Select(i => set.Models[i].Name).Distinct().Count() >= 8);
        Assert.Equal(0, set.CarsLeftOut + city.Traffic_Cover_Set!.CarsLeftOut);
        Assert.NotEmpty(set.Poles);
        Assert.NotNull(set.Signals);

        city.All_Traffic.SetActive(true);
        city.Traffic_Cover.SetActive(true);
        var cars = set.Cars.Concat(city.Traffic_Cover_Set.Cars).Where(c => c.GameObject.ActiveSelf).ToList();
        var stoppedFor = new float[cars.Count];
        var longest = 0f;
        var everStopped = 0;
        for (var f = 0; f < 180 * 30; f++)
        {
            world.Step(1f / 30f);
            for (var i = 0; i < cars.Count; i++)
            {
                if (cars[i].isStopped)
                {
                    // The timer is still zero only on the first frame of a wait, so a wait of 90
                    // frames counts once here and adds about 3 s below.
                    everStopped += stoppedFor[i] == 0f ? 1 : 0;
                    stoppedFor[i] += 1f / 30f;
                    longest = MathF.Max(longest, stoppedFor[i]);
                }
                else
                {
                    stoppedFor[i] = 0f;
                }
            }
        }

        // Cars do catch up and wait behind slower ones, but every wait ends.
        Assert.True(everStopped > 0);
        Assert.True(longest < 30f, $"a car waited {longest:F0} s");
    }
}
