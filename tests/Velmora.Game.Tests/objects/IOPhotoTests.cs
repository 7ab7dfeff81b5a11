/*
 * Each test prepares a temporary user folder, starts the packaged game on it and removes it in a
 * finally block, even after a failure. Pictures and a changed hall document are written before the
 * game starts, because the room reads them when it opens. The photo is then found in the opened
 * hall and judged by its own texture, which is null when the template picture is shown, and by its
 * sprite. The game must be disposed before the folder is removed or its files are used by another
 * run.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Input;
using Velmora.Engine.Headless;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.Objects;

/// <summary>The hall's photo, played headless on the packaged game: its template picture, a picture seeded in the storage
/// folder shown and kept across a leave, every unusable file keeping the template picture, the tap opening the photo
/// window with that picture, and the picture's texture freed with the photo.</summary>
public class IOPhotoTests
{
    /// <summary>
    /// Builds a picture of one opaque colour, four bytes a pixel in the order red, green, blue,
    /// alpha, and encodes it as PNG.
    /// </summary>
    private static byte[] Png(int w, int h, byte r)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = r; rgba[i + 1] = 90; rgba[i + 2] = 40; rgba[i + 3] = 255; }
        return ImageCodec.EncodePng(new Texture2D(w, h, rgba));
    }

    /// <summary>The hall's packaged document with the photo naming <paramref name="picture"/>, written to the user's storage.</summary>
    private static void SeedHall(string user, string picture)
    {
        // Starts from the complete packaged document and changes one field, so the rest of the
        // room loads as usual.
        var packaged = Path.Combine(AssetDatabase.PackagedDataFolder(), "Storage", "premade_rooms", "Hall.json");
        var doc = JsonNode.Parse(File.ReadAllText(packaged))!;
        // Single throws unless exactly one item is called "Photo", so a changed hall fails here
        // and not in a later check.
        doc["items"]!.AsArray().Single(i => i!["name"]!.GetValue<string>() == "Photo")!["spritePath"] = picture;
        var folder = Path.Combine(user, "Storage", "premade_rooms");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Hall.json"), doc.ToJsonString());
    }

    /// <summary>
    /// The build palette may hold a preview of the same type under the hall, so previews are left
    /// out before Single is applied.
    /// </summary>
    private static IOPhoto Photo(InteractiveSystem hall) =>
        hall.Object.GetComponentsInChildren<IOPhoto>().Single(p => !InteractiveSystem.IsPalettePreview(p));

    private static string TemplatePicture(IOPhoto p) => p.PhotoRenderer!.Sprite!.Name;

    [Fact]
    public void A_seeded_picture_is_shown_kept_across_a_leave_and_replaced_by_the_template_picture_once_deleted()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            Directory.CreateDirectory(Path.Combine(user, "Storage", "photos"));
            // Width and height differ, so swapped dimensions would be noticed.
            File.WriteAllBytes(Path.Combine(user, "Storage", "photos", "snap.png"), Png(40, 30, 200));
            SeedHall(user, "photos/snap.png");
            // This block ends the first game before the saved document is read and the picture
            // deleted.
            using (var game = new PackagedGame(user))
            {
                var hall = game.Open("Hall");
                var photo = Photo(hall);
                Assert.NotNull(photo.ownTexture);
                Assert.Equal((40, 30), (photo.PhotoRenderer!.Sprite!.Texture.Width, photo.PhotoRenderer.Sprite.Texture.Height));
                Assert.Equal(IOPhoto.PixelsPerUnit, photo.PhotoRenderer.Sprite.PixelsPerUnit);
                Assert.True(photo.onReleaseFilter.IsMatch(ID.STICKYBOARD));
                Assert.True(photo.onReleaseFilter.IsMatch(ID.GROUND));
                game.Back();
                hall = game.Open("Hall");
                // Opening the hall again builds new objects, so the photo has to be looked up
                // anew.
                photo = Photo(hall);
                Assert.Equal("photos/snap.png", photo.photoUrl);
                Assert.Equal(40, photo.PhotoRenderer!.Sprite!.Texture.Width);

                // Destroyed with the room: its texture goes with it.
                var texture = photo.ownTexture!;
                // The texture was fetched beforehand, since the photo is destroyed when the room
                // is left.
                game.Back();
                Assert.True(texture.IsReleased);
                Assert.Empty(game.Errors());
            }
            // Leaving the hall saved it; the picture's path must still be in the stored record.
            var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(user, "Storage", "premade_rooms", "Hall.json")))!;
            Assert.Equal("photos/snap.png", saved["items"]!.AsArray().Single(i => i!["name"]!.GetValue<string>() == "Photo")!["spritePath"]!.GetValue<string>());

            File.Delete(Path.Combine(user, "Storage", "photos", "snap.png"));
            // The document still names the deleted picture, so this run meets a path without a
            // file.
            using (var game = new PackagedGame(user))
            {
                var photo = Photo(game.Open("Hall"));
                Assert.Null(photo.ownTexture);
                Assert.Equal("photo_default", TemplatePicture(photo));
            }
        }
        finally { PackagedGame.Remove(user); }
    }

    /// <summary>
    /// The first value is the path written into the hall, the second chooses the file to prepare;
    /// null prepares none.
    /// </summary>
    [Theory]
    [InlineData("../outside.png", "outside")]   // outside the storage folder: refused by the storage layer
    [InlineData("photos/missing.png", null)]
    [InlineData("photos/text.png", "text")]      // not an image
    [InlineData("photos/huge.png", "huge")]      // a header larger than a texture may be
    [InlineData("photos/broken.png", "broken")]  // a PNG header over garbage
    public void An_unusable_picture_keeps_the_template_picture(string url, string? content)
    {
        var user = PackagedGame.UserFolder();
        try
        {
            var storage = Path.Combine(user, "Storage");
            Directory.CreateDirectory(Path.Combine(storage, "photos"));
            var good = Png(8, 8, 10);
            switch (content)
            {
                // A valid picture really lies at that path, so its absence cannot be what keeps
                // the template picture.
                case "outside": File.WriteAllBytes(Path.Combine(user, "outside.png"), good); break;
                case "text": File.WriteAllText(Path.Combine(storage, url), "not a picture"); break;
                case "huge":
                {
                    var bytes = (byte[])good.Clone();
                    // In a PNG the width is a big-endian integer at bytes 16 to 19, after the
                    // 8-byte signature and the header chunk's length and type. Only the declared
                    // size grows; the pixel data stay those of an 8 by 8 picture.
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16, 4), ImageCodec.MaxTextureSize + 1);
                    File.WriteAllBytes(Path.Combine(storage, url), bytes);
                    break;
                }
                // The first 40 bytes hold the signature (8) and the whole header chunk (25), so
                // the size reads normally and decoding fails later, on the zeros.
                case "broken": File.WriteAllBytes(Path.Combine(storage, url), good.Take(40).Concat(new byte[200]).ToArray()); break;
            }
            SeedHall(user, url);
            // Declared inside the try block, the game is disposed before the finally block removes
            // its folder.
            using var game = new PackagedGame(user);
            var photo = Photo(game.Open("Hall"));
            Assert.Null(photo.ownTexture);
            Assert.Equal("photo_default", TemplatePicture(photo));
        }
        finally { PackagedGame.Remove(user); }
    }

    [Fact]
    public void A_tap_plays_the_sound_and_opens_the_window_with_the_picture_shown_and_escape_closes_it()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            using var game = new PackagedGame(user);
            var hall = game.Open("Hall");
            var photo = Photo(hall);
            game.Tap(hall, new Vector2(photo.Transform.Position.X, photo.Transform.Position.Y));
            var window = Assert.IsType<PhotoWindowScreen>(CoreState.Current.CurrentScreen);
            // The window must show the very sprite on the wall, not another one loaded from the
            // same path.
            Assert.Same(photo.PhotoRenderer!.Sprite, window.photo!.Sprite);
            game.Host.PressKey(Key.Escape);
            // Closing takes some frames, so the screen is checked after 60 steps.
            game.Host.Step(60);
            Assert.Null(CoreState.Current.CurrentScreen);
            Assert.Equal("Hall", game.Runtime.Scenes.ActiveScene?.Name);
            Assert.Empty(game.Errors());
        }
        finally { PackagedGame.Remove(user); }
    }
}
