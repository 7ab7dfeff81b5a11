using System.Collections;
using System.Diagnostics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

/// <summary>
/// The splash controller of the first scene of the build: when the scene starts it plays the intro video, then loads the
/// next scene of the build behind the loading panel and removes itself. A missing video, or one that cannot be played,
/// goes straight to loading, so start-up never stalls on the intro.
/// <para>While the intro plays, the next scene's assets are loaded behind it (a few milliseconds of each frame), so the
/// scene is built from the cache when the intro ends; and the JSON paths are warmed on a worker thread, so the first save
/// and load of the run are not the slow ones. The intro's length and frames stay as authored.</para>
/// </summary>
public sealed class SplashScreen : Component
{
    /// <summary>When it becomes true the app quits (set by authored content).</summary>
    public bool exit;
    public SceneObject? loadingPanel;
    /// <summary>The intro's video player; found on this object or below it when not set.</summary>
    public IVideoPlayback? vp;

    private bool loadStarted;

    /// <summary>Milliseconds of a frame the preload of the next scene may take while the intro plays.</summary>
    private const double PreloadBudgetMs = 4;

    protected override void OnCreated()
    {
        vp ??= Object.GetComponentInChildren<IVideoPlayback>(includeInactive: true);
    }

    protected override void OnStarted()
    {
        StartVideo();
        if (!loadStarted) StartSequence(PreloadNextScene());
    }

    /// <summary>Loads the next scene's assets into the cache a little each frame until they are all in or the load begins.</summary>
    private IEnumerator PreloadNextScene()
    {
        yield return null; // the first frame is drawn before any of it
        // A thread of its own: compiling the code ahead takes long, and would hold one of the pool's threads meanwhile.
        Task.Factory.StartNew(StartupWarmUp.Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var build = Runtime.Scenes.BuildList;
        if (build.Count < 2) yield break;
        using var steps = Runtime.GetSystem<AssetDatabase>().PreloadScene(build[1]).GetEnumerator();
        // In the window the pictures also go to the GPU now, so the scene's first frame has nothing to upload.
        var uploader = Runtime.GetService<IRenderBackend>() as ITextureUploader;
        var watch = new Stopwatch();
        while (!loadStarted)
        {
            watch.Restart();
            while (watch.Elapsed.TotalMilliseconds < PreloadBudgetMs)
            {
                if (!steps.MoveNext()) yield break;
                if (uploader is not null && steps.Current is Sprite { Texture: var texture }) uploader.Prepare(texture);
            }
            yield return null;
        }
    }

    public void StartVideo()
    {
        if (loadingPanel is { Alive: true }) loadingPanel.SetActive(false);
        CoreObjects.KeepAcrossScenes(Object);
        if (vp is null or EngineObject { Alive: false })
        {
            Log.Warning("The splash has no intro video; the next scene opens at once.");
            BeginLoad();
            return;
        }
        vp.EndReached += EndReached;
        bool playing;
        try { playing = vp.Play(); }
        catch (Exception ex)
        {
            Log.Exception(ex, "intro video");
            playing = false;
        }
        if (!playing && !loadStarted)
        {
            Log.Warning("The intro video can't be played; the next scene opens at once.");
            vp.EndReached -= EndReached;
            BeginLoad();
        }
    }

    public void EndReached(IVideoPlayback player)
    {
        Log.Info("HomeSceneController");
        Log.Info("Loading Intro Video");
        Runtime.GetService<StartupTimes>()?.IntroEnd();
        player.EndReached -= EndReached;
        BeginLoad();
    }

    private void BeginLoad()
    {
        if (loadStarted || !Alive) return;
        loadStarted = true;
        StartSequence(LoadSceneAsync());
    }

    /// <summary>Loads build index 1 in place of the open scenes with the loading panel shown, then removes the splash.</summary>
    public IEnumerator LoadSceneAsync()
    {
        var load = Runtime.Scenes.LoadAsync(1, LoadSceneMode.Single);
        if (loadingPanel is { Alive: true }) loadingPanel.SetActive(true);
        yield return load;
        if (loadingPanel is { Alive: true }) loadingPanel.SetActive(false);
        Destroy(Object);
    }

    protected override void OnLateUpdate()
    {
        if (exit) Runtime.RequestQuit();
    }
}

/// <summary>The older splash controller: waits a fixed delay, then begins loading build index 1.</summary>
public sealed class SplashScreenLegacy : Component
{
    public float loadingDelay;

    protected override void OnStarted() => StartSequence(LoadSceneSequence());

    private IEnumerator LoadSceneSequence()
    {
        yield return Wait.Seconds(loadingDelay);
        Runtime.Scenes.LoadAsync(1, LoadSceneMode.Single);
    }
}
