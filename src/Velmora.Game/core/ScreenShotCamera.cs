using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.Tweening;
using Velmora.Engine.UI;
using Velmora.Game.Scene;
using Velmora.Game.Services;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Game.Core;

/// <summary>
/// The photo of the whole room: the camera button sliding at the screen's left edge, a photo camera placed in each game
/// scene, the flash, a one-off render 4096 pixels wide read back into a picture, the preview that zooms in, and its save
/// (into the picture gallery's album) or discard. Driven by the application manager's frame; main thread only, except the
/// PNG encoding and the gallery write, which run on a worker from a copy of the pixels.
/// </summary>
public sealed class ScreenShotCamera : Component, IScreenShotCamera
{
    public const string Album = "Velmora ScreenShots";
    public const int PictureWidth = 4096;
    /// <summary>The world height the template's camera sees (twice its orthographic size).</summary>
    public const double ViewHeight = 11.52;
    public const float PreviewStartScale = 0.075f;
    public const float CameraZ = -36f;

    // ----- authored -----
    public Button? cameraButton;
    public RectTransform? rectTransform;
    public Template? cameraTemplate;
    public SceneObject? ssBg;
    public SceneObject? alphaBg;
    public RawImage? displayImage;
    public Image? cameraFlashImage;

    // ----- run time -----
    [NonSerializedField] public Camera? screenshotCamera;
    [NonSerializedField] public bool takeScreenShot;
    [NonSerializedField] public Sequence? runningSequence;
    [NonSerializedField] public RenderTexture? rt;
    [NonSerializedField] public State isShowing = State.Hidden;
    [NonSerializedField] public float visibility;
    [NonSerializedField] public Texture2D? tex;
    [NonSerializedField] public InteractiveSystem? iSystem;

    /// <summary>The local time a save names its file by (tests fix it).</summary>
    [NonSerializedField] public Func<DateTime> LocalNow = static () => DateTime.Now;

    /// <summary>The last save's background work (encoding and write), none before the first.</summary>
    public Task? LastSave { get; private set; }

    private Objects.IODayNight? dayNight;
    private Action<int, float>? dayNightListener;

    public bool IsButtonShowing => isShowing == State.Visible;
    public bool IsShowing => IsButtonShowing;

    public Vector3 Position
    {
        get => IsAlive(screenshotCamera) ? screenshotCamera!.Transform.Position : Vector3.Zero;
        set { if (IsAlive(screenshotCamera)) screenshotCamera!.Transform.Position = value; }
    }

    private TweenRunner Tweens => Runtime.GetSystem<TweenSystem>().Runner;

    public void Init() { }

    public void UIUpdate()
    {
        float c = Math.Clamp(8f * Runtime.Time.DeltaTime, 0f, 1f);
        visibility += ((int)isShowing - visibility) * c;
        if (rectTransform is not null && IsAlive(rectTransform.Object))
        {
            var p = rectTransform.AnchoredPosition;
            rectTransform.AnchoredPosition = new Vector2(200f * visibility - 100f, p.Y);
        }
    }

    /// <summary>Slides the button in or out; the tutorial keeps it out, but interactability follows the request.</summary>
    public void ToggleButtonVisibility(State newState)
    {
        isShowing = GameManager.Existing is { IsTutorialModeActive: true } ? State.Hidden : newState;
        ToggleCameraButtonInteraction(newState == State.Visible);
    }

    public void ToggleCameraButtonInteraction(bool value)
    {
        if (cameraButton is { Alive: true }) cameraButton.Interactable = value;
    }

    // ----- per game scene -----

    public void SetUpScreenShotCamera(InteractiveSystem sceneRuntime)
    {
        iSystem = sceneRuntime;
        dayNight = sceneRuntime.DayNightEntity;
        if (dayNight is not null)
        {
            dayNightListener ??= ModifyBGOnDayNightTap;
            dayNight.OnUpdatingGlobalLightEvent += dayNightListener;
        }
        if (cameraTemplate is null)
        {
            Log.Warning("The photo camera has no template; no photo can be taken here.");
            return;
        }
        float x = sceneRuntime.scrollingListner is { Alive: true } scroller ? scroller.MainCollider.Offset.X : 0f;
        var at = new Vector3(x, sceneRuntime.CameraPosition.Y, CameraZ);
        screenshotCamera = Instantiation.Instantiate(cameraTemplate, at, Quaternion.Identity).GetComponentInChildren<Camera>(includeInactive: true);
        if (screenshotCamera is null) Log.Warning("The photo camera's template holds no camera.");
    }

    /// <summary>The scene is being left: the day and night listener goes, and a preview still open (the back key reaches
    /// the scene change past the dimming) closes at once, so it never shows over the next scene.</summary>
    public void OnSceneUnload()
    {
        if (IsAlive(dayNight) && dayNightListener is not null) dayNight!.OnUpdatingGlobalLightEvent -= dayNightListener;
        dayNight = null;
        if (ssBg is { Alive: true } panel) Tweens.KillTarget(panel.Transform);
        if (tex is not null || ssBg is { ActiveSelf: true }) Close(tex);
    }

    public void ModifyBGOnDayNightTap(int state, float t)
    {
        if (!IsAlive(screenshotCamera) || !IsAlive(dayNight)) return;
        screenshotCamera!.BackgroundColor = state == 1 ? dayNight!.BgDayColor : dayNight!.BgNightColor;
    }

    // ----- the shot -----

    /// <summary>
    /// The picture's height for a scroll area <paramref name="width"/> world units wide: 4096 ÷ (w ÷ 11.52) in double
    /// precision from the float width, truncated. None when the width is not positive and finite or the height falls outside
    /// [1, <paramref name="maxSize"/>].
    /// </summary>
    public static int? PictureHeight(float width, int maxSize)
    {
        if (!(width > 0f) || !float.IsFinite(width)) return null;
        double h = PictureWidth / ((double)width / ViewHeight);
        if (!(h >= 1d) || h >= maxSize + 1d) return null;
        return (int)h;
    }

    /// <summary>The gallery file name of a save at <paramref name="localTime"/>.</summary>
    public static string FileName(DateTime localTime) =>
        string.Format(CultureInfo.InvariantCulture, "ss_{0:MM-dd-yyyy_HH-mm-ss}.png", localTime);

    public void TakeScreenShot()
    {
        if (runningSequence is { IsRunning: true } || GameManager.Existing is { IsTutorialModeActive: true }) return;
        if (SceneBuilder.Instance is { } builder && builder.IsSceneLoading()) return;
        GameManager.Existing?.ToggleBackButtonInteraction(false);
        takeScreenShot = true;
        // The first steps run inside this call: a shot that ends there (no camera) leaves no sequence behind.
        var shot = StartSequence(ScreenShotSequence());
        runningSequence = shot.IsRunning ? shot : null;
    }

    private IEnumerator ScreenShotSequence()
    {
        // 1. The flash.
        TweenSequence? flash = null;
        if (cameraFlashImage is { Alive: true } flashImage)
        {
            flashImage.Object.SetActive(true);
            flash = Tweens.Sequence();
            flash.Append(Tweens.To(() => flashImage.Color, v => flashImage.Color = v, new Color(1, 1, 1, 1), 0.1f));
            flash.Append(Tweens.To(() => flashImage.Color.A, a => flashImage.Color = flashImage.Color with { A = a }, 0f, 0.25f));
            flash.SetTarget(flashImage);
        }

        // 2. The render texture.
        if (rt is null && !MakeTarget())
        {
            EndShot(flash);
            yield break;
        }

        // 3. The one-off render and its read-back; the camera stays enabled without a target, which draws nothing.
        if (takeScreenShot)
        {
            takeScreenShot = false;
            if (!Capture())
            {
                EndShot(flash);
                yield break;
            }
            yield return Wait.EndOfFrame;
        }

        // 4.-5. The flash ends.
        if (flash is not null) yield return flash;
        if (cameraFlashImage is { Alive: true }) cameraFlashImage.Object.SetActive(false);
        yield return Wait.NextFrame;

        // 6. The preview.
        yield return DisplayNewScreenShotImageUI();

        // 7.
        GameManager.Existing?.ToggleBackButtonInteraction(true);
        runningSequence = null;
    }

    private bool MakeTarget()
    {
        if (!IsAlive(screenshotCamera))
        {
            Log.Warning("The photo camera is gone; the shot ends.");
            return false;
        }
        var scroller = iSystem is { Alive: true } runtime ? runtime.scrollingListner : null;
        var size = scroller is { Alive: true } ? scroller.MainCollider.Size : Vector2.Zero;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Scroll area collider size: {0} x {1}", size.X, size.Y));
        int max = (Runtime.GetService<IRenderBackend>() as IRenderTargetBackend)?.MaxTextureSize ?? PictureWidth;
        if (PictureHeight(size.X, max) is not { } height)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "No photo of {0}: a scroll area {1} wide gives no picture height within 1..{2}.",
                iSystem is { Alive: true } shotRuntime ? shotRuntime.SceneName : "a scene that is gone", size.X, max));
            return false;
        }
        rt = new RenderTexture(PictureWidth, height);
        screenshotCamera!.TargetTexture = rt;
        screenshotCamera.Enabled = false;
        return true;
    }

    private bool Capture()
    {
        if (!IsAlive(screenshotCamera) || rt is null)
        {
            Log.Warning("The photo camera is gone; the shot ends.");
            return false;
        }
        var camera = screenshotCamera!;
        camera.Enabled = true;
        Texture2D? picture = null;
        if (Runtime.GetSystem<Renderer2D>().RenderNow(camera) && Runtime.GetService<IRenderBackend>() is IRenderTargetBackend backend)
            picture = backend.ReadPixels(rt, opaque: true);
        camera.TargetTexture = null;
        FreeTarget();
        if (picture is not null) tex = null; // a previous picture still held is let go before the new one is kept
        if (picture is null)
        {
            Log.Error("The photo could not be read back; the shot ends.");
            return false;
        }
        tex = picture;
        return true;
    }

    private void FreeTarget()
    {
        rt?.Release();
        rt = null;
    }

    /// <summary>A shot that cannot go on: the target freed, the flash gone, the back button usable again, no preview.</summary>
    private void EndShot(TweenSequence? flash)
    {
        if (IsAlive(screenshotCamera) && screenshotCamera!.TargetTexture == rt) screenshotCamera.TargetTexture = null;
        FreeTarget();
        flash?.Kill();
        if (cameraFlashImage is { Alive: true }) cameraFlashImage.Object.SetActive(false);
        GameManager.Existing?.ToggleBackButtonInteraction(true);
        runningSequence = null;
    }

    private IEnumerator DisplayNewScreenShotImageUI()
    {
        if (ssBg is not { Alive: true } panel) yield break;
        Tweens.KillTarget(panel.Transform);
        panel.Transform.LocalScale = new Vector3(PreviewStartScale);
        if (displayImage is { Alive: true } image)
        {
            image.Texture = tex;
            FitPicture(image);
        }
        alphaBg?.SetActive(true);
        panel.SetActive(true);
        Tweens.To(() => panel.Transform.LocalScale, v => panel.Transform.LocalScale = v, Vector3.One, 0.5f).SetTarget(panel.Transform);
        yield return Wait.NextFrame;
    }

    /// <summary>Keeps the picture's aspect inside the rect it was authored with (the authored size is the largest).</summary>
    private Vector2? authoredPictureSize;

    private void FitPicture(RawImage image)
    {
        if (tex is null || image.RectTransform is not { } r) return;
        var box = authoredPictureSize ??= r.Size;
        float aspect = tex.Width / (float)tex.Height;
        r.Size = aspect >= box.X / box.Y ? new Vector2(box.X, box.X / aspect) : new Vector2(box.Y * aspect, box.Y);
    }

    public void SaveImageToDevice()
    {
        if (tex is { } picture)
        {
            var fileName = FileName(LocalNow());
            // A copy: the preview frees its picture on close, perhaps before the worker has encoded it.
            var pixels = (byte[])picture.Pixels.Clone();
            int w = picture.Width, h = picture.Height;
            var gallery = Runtime.GetService<IPhotoGallery>() ?? new FolderPhotoGallery();
            var dispatcher = Runtime.Dispatcher;
            LastSave = Task.Run(() =>
            {
                bool saved;
                string detail;
                try
                {
                    var png = ImageCodec.EncodePng(new Texture2D(w, h, pixels), withAlpha: false);
                    saved = gallery.Save(png, Album, fileName, out detail);
                }
                catch (Exception ex)
                {
                    saved = false;
                    detail = $"The photo '{fileName}' could not be encoded: {ex.Message}";
                }
                dispatcher.Post(() =>
                {
                    if (saved) Log.Info("Photo saved: " + detail);
                    else Log.Error(detail);
                });
            });
        }
        new AnalyticsManager.Builder(EventName.ScreenShot).Add(ParameterName.Feedback, "Pass").Send();
        ClosePreview();
    }

    public void DiscardImage()
    {
        new AnalyticsManager.Builder(EventName.ScreenShot).Add(ParameterName.Feedback, "Fail").Send();
        ClosePreview();
    }

    private void ClosePreview()
    {
        var own = tex;
        if (ssBg is not { Alive: true } panel)
        {
            Close(own);
            return;
        }
        Tweens.To(() => panel.Transform.LocalScale, v => panel.Transform.LocalScale = v, new Vector3(PreviewStartScale), 0.5f)
            .SetTarget(panel.Transform)
            .OnComplete(() => Close(own));
    }

    /// <summary>Hides the preview and frees its own picture only: a newer shot's picture stays.</summary>
    private void Close(Texture2D? own)
    {
        if (tex is not null && !ReferenceEquals(tex, own)) return;
        if (ssBg is { Alive: true }) ssBg.SetActive(false);
        if (alphaBg is { Alive: true }) alphaBg.SetActive(false);
        if (own is null) return;
        if (displayImage is { Alive: true } image && ReferenceEquals(image.Texture, own)) image.Texture = null;
        tex = null;
    }
}
