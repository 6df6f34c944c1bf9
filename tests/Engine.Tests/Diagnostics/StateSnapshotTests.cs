/*
 * Registers a state provider with numbers that JSON cannot hold, writes the built state as text
 * and parses it again, to check that each becomes null and is logged under its path.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Engine.Diagnostics;

namespace Nightfall.Engine.Tests.Diagnostics;

public sealed class StateSnapshotTests : EngineTest
{
    [Fact]
    public void Numbers_that_are_not_finite_are_written_as_null_with_a_log_line_and_the_rest_stays()
    {
        Runtime.State.Add("player", () => new JsonObject
        {
            ["position"] = StateSnapshot.Vector(new Vector3(1f, float.NaN, 2f)),
            ["speed"] = float.PositiveInfinity,
            ["look"] = new JsonObject { ["pitch"] = double.NegativeInfinity, ["yaw"] = 90.0 },
            ["name"] = "Player",
        });
        var text = Runtime.BuildState().ToJsonString(StateSnapshot.WriteOptions);

        var player = JsonNode.Parse(text)!["player"]!;
        Assert.Equal(1.0, (double)player["position"]![0]!);
        // The null keeps its place in the array, so the 2 is still found at index 2.
        Assert.Null(player["position"]![1]);
        Assert.Equal(2.0, (double)player["position"]![2]!);
        Assert.Null(player["speed"]);
        // The indexer also gives null for a missing member; this shows that the member was
        // written.
        Assert.True(player.AsObject().ContainsKey("speed"));
        Assert.Null(player["look"]!["pitch"]);
        Assert.Equal(90.0, (double)player["look"]!["yaw"]!);
        Assert.Equal("Player", (string?)player["name"]);
        Assert.Equal(Runtime.Time.FrameCount, (int)JsonNode.Parse(text)!["frame"]!);
        foreach (var path in new[] { "player.position[1]", "player.speed", "player.look.pitch" })
            Assert.True(Runtime.Log.Contains($"STATE: {path} is not a finite number", LogLevel.Warning), path);
    }
}
