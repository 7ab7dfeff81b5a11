using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Game.Core;

/// <summary>
/// A packaged video clip: its frames in order and its frame rate. In a bundle it is the asset kind "video": a small header
/// <c>clip.json</c> {"fps": n} with the frames beside it as <c>frame_000.png</c>, <c>frame_001.png</c>...
/// </summary>
public sealed class VideoFrames : Asset
{
    public const string Kind = "video";

    public float frameRate = 12f;
    public List<Sprite> frames = new();

    /// <summary>Seconds the clip lasts.</summary>
    public float Length => frameRate > 0f ? frames.Count / frameRate : 0f;

    /// <summary>Lets the runtime's asset database read video clips.</summary>
    public static void Register(AssetDatabase database) => database.RegisterLoader(Kind, Load);

    /// <summary>Reads a clip from its bundle; null (logged) when its header or a frame cannot be read.</summary>
    public static VideoFrames? Load(AssetLoadContext ctx)
    {
        var header = ctx.ReadJson();
        if (!header.Child("fps").TryGetNumber(out var fps) || !(fps > 0))
        {
            Log.Error($"The video {ctx.Entry.Path} has no frame rate in its header.");
            return null;
        }
        var clip = new VideoFrames { frameRate = (float)fps };
        var folder = ctx.Entry.Entry[..(ctx.Entry.Entry.LastIndexOf('/') + 1)];
        var names = ctx.Bundle.EntryNames
            .Where(n => n.StartsWith(folder + "frame_", StringComparison.Ordinal) && n.EndsWith(".png", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
        foreach (var name in names)
        {
            var bytes = ctx.Bundle.ReadEntry(name);
            var texture = bytes is null ? null : ImageCodec.Decode(bytes, name);
            if (texture is null)
            {
                Log.Error($"The video {ctx.Entry.Path} has a frame that can't be read ({name}).");
                return null;
            }
            clip.frames.Add(Sprite.Create(texture, new Vector2(0.5f, 0.5f)));
        }
        return clip;
    }
}

/// <summary>
/// Plays a <see cref="VideoFrames"/> clip into an image, one frame after another on the frame clock, and raises the end
/// event once when the last frame has had its time. A clip that is missing, empty or has no frame rate cannot play.
/// </summary>
public sealed class FrameSequencePlayer : Component, IVideoPlayback
{
    public VideoFrames? clip;
    /// <summary>Where the frames are shown; the image on this object when not set.</summary>
    public Image? target;

    private bool playing;
    private double time;
    private int shown = -1;

    public event Action<IVideoPlayback>? EndReached;

    public bool IsPlaying => playing;

    public bool Play()
    {
        if (clip is null || clip.frames.Count == 0 || !(clip.frameRate > 0f))
        {
            Log.Warning("The video clip is missing or empty; it can't be played.", Name);
            return false;
        }
        if (target is not { Alive: true }) target = GetComponent<Image>();
        playing = true;
        time = 0;
        shown = -1;
        ShowFrame(0);
        return true;
    }

    public void Stop() => playing = false;

    protected override void OnUpdate()
    {
        if (!playing || clip is null) return;
        time += Runtime.Time.DeltaTime;
        int frame = (int)(time * clip.frameRate + 1e-6);
        if (frame >= clip.frames.Count)
        {
            playing = false;
            var handlers = EndReached;
            try { handlers?.Invoke(this); }
            catch (Exception ex) { Log.Exception(ex, Name); }
            return;
        }
        ShowFrame(frame);
    }

    private void ShowFrame(int index)
    {
        if (index == shown || clip is null) return;
        shown = index;
        if (target is { Alive: true }) target.Sprite = clip.frames[index];
    }
}
