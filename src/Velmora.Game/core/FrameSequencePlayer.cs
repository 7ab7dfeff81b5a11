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
/// <para>A packaged clip reads its frames' bytes when it loads but decodes them lazily: the first frame when it is first
/// asked for, the rest on a worker thread once <see cref="DecodeAhead"/> is called (a frame asked for before the worker has
/// reached it is decoded there and then). A clip made in code lists its sprites in <see cref="frames"/>.</para>
/// </summary>
public sealed class VideoFrames : Asset
{
    public const string Kind = "video";

    public float frameRate = 12f;
    public List<Sprite> frames = new();

    private sealed class Packed(string name, byte[] bytes)
    {
        public readonly string Name = name;
        public byte[]? Bytes = bytes;
        public Sprite? Sprite;
        public bool Failed, Reported;
    }

    private Packed[]? packed;
    private int decodeAheadStarted;

    /// <summary>How many frames the clip has.</summary>
    public int FrameCount => packed?.Length ?? frames.Count;

    /// <summary>Seconds the clip lasts.</summary>
    public float Length => frameRate > 0f ? FrameCount / frameRate : 0f;

    /// <summary>The frame at <paramref name="index"/>, decoded now if it was not yet; null (logged once) when it can't be read.</summary>
    public Sprite? GetFrame(int index)
    {
        if (packed is null) return (uint)index < (uint)frames.Count ? frames[index] : null;
        if ((uint)index >= (uint)packed.Length) return null;
        var frame = packed[index];
        lock (frame) Decode(frame);
        if (frame.Failed && !frame.Reported)
        {
            frame.Reported = true;
            Log.Error($"The video {Path} has a frame that can't be read ({frame.Name}).");
        }
        return frame.Sprite;
    }

    /// <summary>Starts decoding the frames not decoded yet, in order, on a worker thread (once per clip).</summary>
    public void DecodeAhead()
    {
        var all = packed;
        if (all is null || Interlocked.Exchange(ref decodeAheadStarted, 1) != 0) return;
        // A thread of its own: a clip's frames take long, and would hold one of the pool's threads all that time.
        Task.Factory.StartNew(() =>
        {
            foreach (var frame in all) lock (frame) Decode(frame);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Decodes one frame; runs under the frame's lock, on any thread (the image decoder and sprites touch no engine state).</summary>
    private static void Decode(Packed frame)
    {
        if (frame.Bytes is not { } bytes) return;
        frame.Bytes = null;
        Texture2D? texture;
        try { texture = ImageCodec.Decode(bytes, frame.Name, quiet: true); }
        catch (Exception) { texture = null; }
        if (texture is null) frame.Failed = true;
        else frame.Sprite = Sprite.Create(texture, new Vector2(0.5f, 0.5f));
    }

    /// <summary>Lets the runtime's asset database read video clips.</summary>
    public static void Register(AssetDatabase database) => database.RegisterLoader(Kind, Load);

    /// <summary>Reads a clip's header and its frames' bytes from its bundle; null (logged) when the header or a frame's entry
    /// cannot be read. The frames are decoded later (see the class notes).</summary>
    public static VideoFrames? Load(AssetLoadContext ctx)
    {
        var header = ctx.ReadJson();
        if (!header.Child("fps").TryGetNumber(out var fps) || !(fps > 0))
        {
            Log.Error($"The video {ctx.Entry.Path} has no frame rate in its header.");
            return null;
        }
        var folder = ctx.Entry.Entry[..(ctx.Entry.Entry.LastIndexOf('/') + 1)];
        var names = ctx.Bundle.EntryNames
            .Where(n => n.StartsWith(folder + "frame_", StringComparison.Ordinal) && n.EndsWith(".png", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
        var frames = new Packed[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            // The bundle is read here, on the loading thread; only decoding moves elsewhere.
            var bytes = ctx.Bundle.ReadEntry(names[i]);
            if (bytes is null)
            {
                Log.Error($"The video {ctx.Entry.Path} has a frame that can't be read ({names[i]}).");
                return null;
            }
            frames[i] = new Packed(names[i], bytes);
        }
        return new VideoFrames { frameRate = (float)fps, packed = frames };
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
        if (clip is null || clip.FrameCount == 0 || !(clip.frameRate > 0f))
        {
            Log.Warning("The video clip is missing or empty; it can't be played.", Name);
            return false;
        }
        if (target is not { Alive: true }) target = GetComponent<Image>();
        playing = true;
        time = 0;
        shown = -1;
        ShowFrame(0); // the first frame first, then the rest behind it
        clip.DecodeAhead();
        return true;
    }

    public void Stop() => playing = false;

    protected override void OnUpdate()
    {
        if (!playing || clip is null) return;
        time += Runtime.Time.DeltaTime;
        int frame = (int)(time * clip.frameRate + 1e-6);
        if (frame >= clip.FrameCount)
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
        // A frame that can't be read leaves the one before it in place; the clip keeps its length.
        if (clip.GetFrame(index) is { } sprite && target is { Alive: true }) target.Sprite = sprite;
    }
}
