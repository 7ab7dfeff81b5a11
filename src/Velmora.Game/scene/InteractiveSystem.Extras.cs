using System.Collections;
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Services;

namespace Velmora.Game.Scene;

// The small services some scenes use: the lava glow that fades in and out with its button, bubbles on request, a depth
// from the bottom edge for tagged objects, and the play-time report sent when a game scene is left.
public partial class InteractiveSystem
{
    public const float LavaDuration = 1.5f;
    public const float LavaStepWait = 0.02f;
    public const string SortOnInitializeTag = "SortOnInitialize";

    /// <summary>The group whose sprites glow; optional.</summary>
    public SceneObject? lava;
    /// <summary>The lava button's face while the glow is out, and while it burns.</summary>
    public Sprite? fireSprite;
    public Sprite? nonFireSprite;
    /// <summary>Optional: the effect that <see cref="SpawnBubble"/> emits from.</summary>
    public ParticleSystem? bubbleSpawner;

    /// <summary>Whether the running (or next) lava sequence fades toward opaque white; inverted when a sequence completes.</summary>
    [NonSerializedField] public bool fireMode;
    /// <summary>Where the last bubble was asked for.</summary>
    [NonSerializedField] public Vector3 emitParams;

    private Sequence? lavaSequence;
    private readonly List<SpriteRenderer> lavaSprites = new();

    /// <summary>The running lava sequence, while it runs.</summary>
    public Sequence? LavaSequence => lavaSequence is { IsRunning: true } ? lavaSequence : null;

    /// <summary>The frame clock's reading when the last game scene's start sequence ended, in seconds. The frame clock only
    /// grows, so a moved wall clock changes no reported time.</summary>
    public static double gameStartTime { get; private set; }

    private void StartLava()
    {
        if (lava is null) return;
        lavaSequence = StartSequence(LavaColor());
    }

    /// <summary>The lava button's action: the button shows the face for what comes next, and a new fade replaces the
    /// running one (a stopped fade leaves <see cref="fireMode"/> as it is).</summary>
    public void ToggleLava(Image button)
    {
        if (button is { Alive: true }) button.Sprite = fireMode ? nonFireSprite : fireSprite;
        lavaSequence?.Stop();
        lavaSequence = null;
        StartLava();
    }

    private IEnumerator LavaColor()
    {
        lavaSprites.Clear();
        if (lava is { Alive: true }) lava.GetComponentsInChildren<SpriteRenderer>(includeInactive: true, results: lavaSprites);
        var target = fireMode ? Color.White : new Color(0f, 0f, 0f, 0f);
        double elapsed = 0;
        while (true)
        {
            float t = MathUtil.Clamp01((float)(elapsed / LavaDuration));
            for (int i = 0; i < lavaSprites.Count; i++)
                if (lavaSprites[i].Alive) lavaSprites[i].Color = Color.Lerp(lavaSprites[i].Color, target, t);
            if (elapsed >= LavaDuration)
            {
                fireMode = !fireMode;
                lavaSequence = null;
                yield break;
            }
            yield return Wait.Seconds(LavaStepWait);
            // The frame time, not the wait: the fade keeps pace with the frames it is drawn in.
            elapsed += Runtime.Time.DeltaTime;
        }
    }

    /// <summary>Emits one bubble at <paramref name="position"/>; nothing without a bubble effect.</summary>
    public void SpawnBubble(Vector3 position)
    {
        emitParams = position;
        if (bubbleSpawner is { Alive: true } spawner) spawner.Emit(emitParams, 1);
    }

    /// <summary>Whether x lies strictly inside the camera's width.</summary>
    public bool IsInsideCamera(Vector3 position)
    {
        float half = cameraSize.X / 2f;
        return position.X > cameraPosition.X - half && position.X < cameraPosition.X + half;
    }

    /// <summary>Gives every object tagged <see cref="SortOnInitializeTag"/>, parents before children, the main ground's
    /// depth for its bottom edge: its box's, else its sprite's, else its y.</summary>
    public void SortOnInitialize()
    {
        if (mainGround is null) return;
        mainGround.SetISystem(this);
        SortTagged(Transform);
    }

    private void SortTagged(Transform t)
    {
        var o = t.Object;
        if (o.Tag == SortOnInitializeTag)
        {
            float bottom;
            if (o.GetComponent<BoxCollider2D>() is { } box) bottom = box.Bounds.Min.Y;
            else if (o.GetComponent<SpriteRenderer>() is { } sr && sr.Sprite is not null) { bottom = sr.Bounds.Min.Y; }
            else bottom = t.Position.Y;
            var p = t.Position;
            t.Position = new Vector3(p.X, p.Y, mainGround!.GetZOrder(bottom));
        }
        for (int i = 0; i < t.ChildCount; i++) SortTagged(t.GetChild(i));
    }

    /// <summary>The report text of a visit of <paramref name="minutes"/>.</summary>
    public static string SessionBucket(double minutes) => minutes switch
    {
        < 1 => "0 - 1 mins : ",
        < 3 => "1 - 3 mins : ",
        < 7 => "3 - 7 mins : ",
        < 15 => "7 - 15 mins : ",
        < 20 => "15 - 20 mins : ",
        < 30 => "20 - 30 mins : ",
        _ => "more than 30 mins : ",
    };

    /// <summary>When a game scene is left: its minutes go to the ready-made or built rooms' total and one play-time
    /// event reports the bucket with the scene id.</summary>
    public virtual void SendAnalyticsEvents()
    {
        double minutes = (Runtime.Time.TimeAsDouble - gameStartTime) / 60.0;
        if (townMode == PremadeTownMode) GameManager.preMadeTime += minutes;
        else if (townMode == CustomTownMode) GameManager.buildTime += minutes;
        var id = ZR_JSONHelper.GetSceneIDName(_configData);
        new AnalyticsManager.Builder(EventName.TimePlayed).Add(ParameterName.SessionTime, SessionBucket(minutes) + id).Send();
    }

    private void MarkGameStart() => gameStartTime = Runtime.Time.TimeAsDouble;
}
