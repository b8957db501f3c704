using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Traffic;

namespace VanRoute.Tests.Traffic;

/// <summary>The traffic sees the player's van with room to spare, whichever way the van stands in its lane.</summary>
public sealed class TrafficKeepOutTests : TrafficTest
{
    // A car drives north along x = 0 towards the van standing 20 m ahead: seen from behind, half across the lane
    // from the kerb side, at a slant with its nose in the lane, or side on across the lane.
    [Theory]
    [InlineData("in the lane", 0f, 0f)]
    [InlineData("half across the lane", 1.9f, 0f)]
    [InlineData("at a slant", 1.5f, 40f)]
    [InlineData("across the lane", 0.5f, 90f)]
    public void A_car_coming_up_to_the_van_stops_short_of_it(string how, float offset, float yaw)
    {
        Traffic_Car_Controller? car = null;
        GameObject? van = null;
        Build(() =>
        {
            var path = MakePath(new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, 80f));
            car = MakeCar("Car", new Vector3(0f, 0f, -10f), path: path);
            car.moveSpeed = 10f;
            van = new GameObject("Van") { Layer = TrafficLayers.Player };
            van.Transform.Position = new Vector3(offset, 0f, 20f);
            van.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
            van.AddComponent<Rigidbody>().IsKinematic = true;
            var body = van.AddComponent<BoxCollider>();
            body.Center = new Vector3(0f, 1.25f, 0f);
            body.Size = new Vector3(2.2f, 2.5f, 5.4f);
            var keep = new GameObject("Keep out") { Layer = TrafficLayers.StopLine }.AddComponent<TrafficKeepOut>();
            keep.vans = [van.Transform];
            keep.sizes = [body.Size + new Vector3(1f, -0.6f, 1.6f)];
        });

        Seconds(6f);
        Assert.True(car!.isStopped, $"the car drove on past the van standing {how}");
        var carBox = car.GetComponent<BoxCollider>()!.WorldBounds;
        var vanBox = van!.GetComponent<BoxCollider>()!.WorldBounds;
        Assert.False(carBox.Intersects(vanBox), $"the car ran into the van standing {how}");
    }
}
