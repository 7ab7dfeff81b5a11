using Velmora.Desktop.Tests.Audio;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Entry point of the child processes that tests start with <see cref="ChildProcess"/>: each mode is a small scenario run in a
/// fresh process, so that environment variables read by native libraries at load time can be set for it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return 64;
        return args[0] switch
        {
            AudioProbe.PlayMode => AudioProbe.Play(args.Skip(1).ToArray()),
            DesktopHostTests.TextureDropMode => DesktopHostTests.RunTextureDrop(),
            _ => 64,
        };
    }
}
