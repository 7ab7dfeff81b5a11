using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Game.Scene;

namespace Velmora.Game.Core;

/// <summary>
/// Readies the room document's save and load while the splash plays, on a worker thread: the JSON reader and writer are
/// run on a small document, and the code of the document path (the export of every kind of object, the storage layer, the
/// restore) is compiled, and one atomic write is made and removed under the system's temporary folder, so the first save
/// and the first load of the run are not the slow ones. Touches no engine object and none of the game's files.
/// </summary>
public static class StartupWarmUp
{
    public static void Run()
    {
        JsonHelper.WarmUp();
        AtomicFile.WarmUp();
        var game = typeof(IObject).Assembly;
        var objects = game.GetTypes().Where(t => typeof(IObject).IsAssignableFrom(t) || typeof(IEntity).IsAssignableFrom(t));
        // The engine's file and JSON layer (its atomic write among them) is all in one namespace.
        var platform = typeof(FileStore).Assembly.GetTypes().Where(t => t.Namespace == typeof(FileStore).Namespace);
        CodeWarmUp.Prepare(objects.Concat(platform).Concat(new[]
        {
            typeof(InteractiveSystem), typeof(StorageManager), typeof(StorageLocations), typeof(ZR_JSONHelper),
        }));
    }
}
