using System.Numerics;
using Velmora.Engine.Content;
using Xunit.Abstractions;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The built game in a real window: the café opened by its start tile, the photo button pressed and the picture saved;
/// the test's pictures folder then holds one PNG 4096 pixels wide of the whole room, upright.
/// </summary>
[Collection(WindowTestCollection.Name)]
public class PhotoEndToEndTests(ITestOutputHelper output)
{
    // The photo button slid in at the left edge, and the preview's save button (canvas units, y down from the top).
    private static readonly Vector2 PhotoButton = new(100, 300), SaveButton = new(1080, 880);

    [SkippableFact]
    public void A_photo_of_the_cafe_saved_from_the_preview_is_a_4096_wide_png_of_the_room_the_right_way_up()
    {
        AppEndToEndTests.SkipUnlessTheGameCanBeDriven();
        var app = AppEndToEndTests.FindApp();
        var root = Path.Combine(Path.GetTempPath(), "velmora-photo-e2e-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "user");
        var pictures = Path.Combine(root, "pictures");
        var album = Path.Combine(pictures, "Velmora ScreenShots");
        try
        {
            Directory.CreateDirectory(root);
            using (var run = new KitchenEndToEndTests.Run(app, dataDir, output, pictures: pictures))
            {
                run.Open("Cafe");
                Thread.Sleep(1500); // the button slides in
                run.ClickCanvas(PhotoButton);
                Thread.Sleep(2500); // flash, render, read-back, the preview's zoom
                run.ClickCanvas(SaveButton);
                Assert.True(AppEndToEndTests.WaitFor(() => Directory.Exists(album) && Directory.GetFiles(album, "*.png").Length > 0, TimeSpan.FromSeconds(30)),
                    "No picture was saved:\n" + run.Output());
                Thread.Sleep(500); // the write is done once the file is closed
                output.WriteLine(run.Close());
            }

            var file = Assert.Single(Directory.GetFiles(album));
            Assert.Matches(@"^ss_\d\d-\d\d-\d{4}_\d\d-\d\d-\d\d\.png$", Path.GetFileName(file));
            var image = ImageCodec.Decode(File.ReadAllBytes(file))!;
            Assert.Equal(4096, image.Width);
            Assert.InRange(image.Height, 2000, 3000);
            var px = image.Pixels;
            Assert.True(Enumerable.Range(0, 4000).Select(i => BitConverter.ToInt32(px, (int)((long)i * px.Length / 4 / 4000) * 4)).Distinct().Count() > 50,
                "the picture is nearly flat");
            // Upright: the tiled wall (white and pale blue) above, the peach floor below.
            var (wallR, wallB) = RowColour(image, 0.3f);
            var (floorR, floorB) = RowColour(image, 0.8f);
            Assert.True(wallB >= wallR - 5 && floorR > floorB + 20, $"wall r {wallR} b {wallB}, floor r {floorR} b {floorB}");
            KitchenEndToEndTests.NoErrorLogged(dataDir);
        }
        finally { KitchenEndToEndTests.DeleteQuietly(root); }
    }

    /// <summary>The mean red and blue of the row at <paramref name="fromTop"/> of the height.</summary>
    private static (double R, double B) RowColour(Texture2D image, float fromTop)
    {
        int y = (int)(image.Height * fromTop);
        double r = 0, b = 0;
        for (int x = 0; x < image.Width; x++)
        {
            int o = (y * image.Width + x) * 4;
            r += image.Pixels[o];
            b += image.Pixels[o + 2];
        }
        return (r / image.Width, b / image.Width);
    }
}
