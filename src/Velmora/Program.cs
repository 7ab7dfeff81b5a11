/*
 * Starts the desktop game: the arguments give the data folders, the project loaded from them
 * builds the host, and the host's runtime is configured and given font, audio and input before the
 * first scene opens and the loop runs.
 */
using Velmora.Engine.Audio;
using Velmora.Engine.Desktop;
using Velmora.Engine.Desktop.Audio;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Game;

namespace Velmora;

public static class Program
{
    public static int Main(string[] args)
    {
        var folders = DataFolders.FromArgs(args);
        var project = GameBoot.LoadProject(folders);
        var options = DesktopHostOptions.FromEnvironment();
        using var host = new DesktopHost(options, project);
        var runtime = host.Runtime;
        // The console is for a person watching: warnings and errors only; the log file keeps every line.
        runtime.Logger.AddOutput(new Velmora.Engine.Core.ConsoleLogSink(Velmora.Engine.Core.LogLevel.Warning));
        GameBoot.Configure(runtime, folders);
        options.FontData = GameBoot.LoadFont(runtime);
        runtime.SetService<IAudioBackend>(new MonoGameAudioBackend());
        host.InputSink = new InputSystemSink(runtime.GetSystem<InputSystem>());
        if (Velmora.Game.Core.StartupTimes.Requested(args))
        {
            // One object serves both as runtime service and as per-frame check: when its
            // FrameDrawn returns true, the handler closes the host.
            var times = new Velmora.Game.Core.StartupTimes();
            runtime.SetService(times);
            host.FrameDrawn += h => { if (times.FrameDrawn(h.Runtime)) h.Close(); };
        }
        // If the scene does not open, the process exits with 1 without entering the loop, and the
        // using declaration still disposes the host.
        if (!GameBoot.OpenFirstScene(runtime, GameBoot.StartScene(args))) return 1;
        host.Run();
        return 0;
    }
}
