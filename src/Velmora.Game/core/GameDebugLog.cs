namespace Velmora.Game.Core;

/// <summary>A logging facade whose operations do nothing.</summary>
public static class GameDebugLog
{
    public static void Log(object? message) { }
    public static void Log(object? message, object? context) { }
    public static void LogWarning(object? message) { }
    public static void LogWarning(object? message, object? context) { }
}
