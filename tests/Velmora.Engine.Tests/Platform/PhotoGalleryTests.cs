/*
 * Checks FolderPhotoGallery on a real temporary folder: how it finds the pictures folder, how it
 * names files in an album and which names it refuses. Gallery hands it a lookup function in place
 * of the environment, so the tests neither read nor change the process's own variables.
 */
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public class PhotoGalleryTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("gallery").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private FolderPhotoGallery Gallery(string? pictures, string? home = null) =>
        new(name => name switch { "XDG_PICTURES_DIR" => pictures, "HOME" => home, _ => null });

    [Fact]
    public void Saves_into_the_album_folder_and_a_taken_name_gets_a_suffix_never_an_overwrite()
    {
        var gallery = Gallery(root);
        Assert.True(gallery.Save([1], "My Album", "ss_1.png", out var first));
        Assert.True(gallery.Save([2], "My Album", "ss_1.png", out var second));
        Assert.True(gallery.Save([3], "My Album", "ss_1.png", out var third));
        Assert.Equal(Path.Combine(root, "My Album", "ss_1.png"), first);
        // The suffix goes before the extension and counting starts at 2.
        Assert.Equal(Path.Combine(root, "My Album", "ss_1-2.png"), second);
        Assert.Equal(Path.Combine(root, "My Album", "ss_1-3.png"), third);
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(first));
    }

    [Fact]
    public void Without_an_absolute_pictures_folder_it_uses_pictures_in_the_home_folder()
    {
        // An unset folder and a relative one both fall back to Pictures below HOME.
        Assert.Equal(Path.Combine(root, "Pictures"), Gallery(null, root).PicturesFolder);
        Assert.Equal(Path.Combine(root, "Pictures"), Gallery("relative/dir", root).PicturesFolder);
    }

    [Theory]
    [InlineData("..", "a.png")]
    [InlineData("album", "../a.png")]
    [InlineData("a/b", "a.png")]
    [InlineData("album", "")]
    public void Names_that_would_leave_the_album_are_refused(string album, string file)
    {
        // The out value is the saved path on success and the reason on refusal.
        Assert.False(Gallery(root).Save([1], album, file, out var why));
        Assert.Contains("plain names", why);
        // Not even the album folder may be created when only the file name is bad.
        Assert.Empty(Directory.EnumerateFileSystemEntries(root));
    }
}
