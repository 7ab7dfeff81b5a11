using System.Text.Json.Nodes;
using System.Numerics;
using Xunit.Abstractions;

namespace Velmora.Desktop.Tests;

/// <summary>The built game in a real window: a kitchen drone started with a click, flown right with the arrow key, landed
/// with the joystick's stop button, and the window closed; the saved kitchen has it to the right of where it stood.</summary>
[Collection(WindowTestCollection.Name)]
public class DroneEndToEndTests(ITestOutputHelper output)
{
    // The red drone as the content places it (tools/Velmora.ContentBuilder/Content/Rooms/ExtrasContent.cs): x -3.6, its
    // foot at y -8.2; the stop button beside the risen joystick, on the reference canvas (y down from the top).
    private static readonly Vector2 DroneTap = new(-3.6f, -7.9f);
    private static readonly Vector2 StopButton = new(960 + 280, 1080 - 150);
    private const float StartX = -3.6f;

    [SkippableFact]
    public void A_drone_flown_right_and_stopped_is_saved_to_the_right_on_what_lies_below()
    {
        AppEndToEndTests.SkipUnlessTheGameCanBeDriven();
        var app = AppEndToEndTests.FindApp();
        var root = Path.Combine(Path.GetTempPath(), "velmora-drone-e2e-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "user");
        var document = Path.Combine(dataDir, "Storage", "premade_rooms", "Kitchen.json");
        try
        {
            Directory.CreateDirectory(root);
            using (var run = new KitchenEndToEndTests.Run(app, dataDir, output))
            {
                run.OpenKitchen();
                run.Tap(DroneTap);
                Thread.Sleep(600); // the joystick slides up
                run.Hold("Right", 1.0);
                run.TapCanvas(StopButton);
                Thread.Sleep(1500); // the landing settles
                output.WriteLine(run.Close());
            }
            Assert.True(File.Exists(document), "No kitchen document after the close.");
            var items = JsonNode.Parse(File.ReadAllText(document))!["items"]!.AsArray();
            var drone = Find(items, "DroneRed");
            Assert.NotNull(drone);
            float x = drone!["pos"]![0]!.GetValue<float>(), y = drone["pos"]![1]!.GetValue<float>(), z = drone["pos"]![2]!.GetValue<float>();
            output.WriteLine($"drone at ({x}, {y}, {z})");
            Assert.True(x > StartX + 4f, $"the drone flew right: x {x}");
            Assert.True(z > 0f, $"the drone was landed, not left at flight depth: z {z}");
        }
        finally
        {
            KitchenEndToEndTests.DeleteQuietly(root);
        }
    }

    /// <summary>The drone's record anywhere in the document (on the floor or on a surface it landed on).</summary>
    private static JsonNode? Find(JsonArray items, string name)
    {
        foreach (var i in items)
        {
            if (i is null) continue;
            if (i["name"]?.GetValue<string>() == name) return i;
            if (i["children"] is JsonArray c && Find(c, name) is { } hit) return hit;
            if (i is JsonObject o)
                foreach (var (_, v) in o)
                    if (v is JsonArray a && !ReferenceEquals(a, i["children"]) && a.Count > 0 && a[0] is JsonObject && Find(a, name) is { } deeper) return deeper;
        }
        return null;
    }
}
