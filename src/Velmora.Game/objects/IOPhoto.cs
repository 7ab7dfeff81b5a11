using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>
/// A printed photo: an ordinary object showing a picture from the storage folder, which goes wherever simple objects go
/// and onto sticky boards, and opens the photo window when tapped. It saves its picture's storage name and reloads the
/// picture when the room is restored; a picture that cannot be used leaves the template's picture in place.
/// </summary>
public class IOPhoto : IOSimple
{
    public const float PixelsPerUnit = 256f;

    /// <summary>The picture's name relative to the storage folder.</summary>
    public string photoUrl = "";
    public SpriteRenderer? photoRenderer;
    public string sfxPhotoGui = "sfx_photo on GUI";

    /// <summary>The texture this photo made from its file (freed with the photo); none while it shows its template's.</summary>
    [NonSerializedField] public Texture2D? ownTexture;

    public SpriteRenderer? PhotoRenderer => photoRenderer;

    protected override void OnCreated()
    {
        base.OnCreated();
        outOfScenePos = new Vector3(0f, 100f, 0f);
        respawnable = true;
    }

    public override void Init()
    {
        base.Init();
        onReleaseFilter.AddInteractors(new[] { ID.STICKYBOARD });
    }

    /// <summary>From the camera that printed it: the picture's storage name and the part of its texture to show.</summary>
    public void SetPhotoData(string url, Texture2D photo, RectI rect)
    {
        photoUrl = url;
        if (photoRenderer is { Alive: true } r) r.Sprite = new Sprite(photo, rect, new Vector2(0.5f, 0.5f), PixelsPerUnit);
    }

    /// <summary>The sound, then the photo window with exactly the picture shown. Without a usable window the sound still
    /// plays and nothing opens.</summary>
    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        ISystem?.Audio?.PlayOneShot(sfxPhotoGui, 1f);
        var window = ScreenManager.LoadScreen<PhotoWindowScreen>("PhotoWindowScreen");
        if (window is null)
        {
            Log.Error("No photo window to show the photo in.", Name);
            return true;
        }
        window.SetPhoto(photoRenderer?.Sprite);
        ScreenManager.SetScreen(window);
        return true;
    }

    public override JsonNode? ToJSON(JsonNode? node)
    {
        var record = base.ToJSON(node);
        if (record is JsonObject o) o["spritePath"] = photoUrl;
        return record;
    }

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        photoUrl = node is JsonObject o && o["spritePath"] is JsonValue v && v.TryGetValue<string>(out var url) ? url : "";
        LoadPicture();
    }

    /// <summary>The picture from the storage folder (names outside it are refused by the storage layer). A missing,
    /// unreadable, undecodable or oversized file keeps the template's picture, logged.</summary>
    private void LoadPicture()
    {
        if (string.IsNullOrEmpty(photoUrl) || photoRenderer is not { Alive: true } r) return;
        var bytes = StorageManager.ReadBytesNow(photoUrl);
        if (bytes is null)
        {
            Log.Warning($"The photo's picture '{photoUrl}' cannot be read; it keeps its own picture.", Name);
            return;
        }
        if (!ImageCodec.TryReadSize(bytes, out int w, out int h))
        {
            Log.Warning($"The photo's picture '{photoUrl}' is no PNG or JPEG; it keeps its own picture.", Name);
            return;
        }
        if (w > ImageCodec.MaxTextureSize || h > ImageCodec.MaxTextureSize)
        {
            Log.Warning($"The photo's picture '{photoUrl}' is {w} x {h}, larger than a texture may be; it keeps its own picture.", Name);
            return;
        }
        var texture = ImageCodec.Decode(bytes, "the photo's picture " + photoUrl);
        if (texture is null) return;
        ownTexture?.Release();
        ownTexture = texture;
        r.Sprite = new Sprite(texture, new RectI(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), PixelsPerUnit);
    }

    protected override void OnDestroyed()
    {
        ownTexture?.Release();
        ownTexture = null;
        base.OnDestroyed();
    }
}
