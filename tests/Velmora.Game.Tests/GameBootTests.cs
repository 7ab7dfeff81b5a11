using Velmora.Engine.Headless;
using Velmora.Engine.Scene;

namespace Velmora.Game.Tests;

public class GameBootTests
{
    [Theory]
    [InlineData(null, new string[0], null)]
    [InlineData(null, new[] { "--scene", "EngineShowcase" }, "EngineShowcase")]
    [InlineData(null, new[] { "--data-dir", "/tmp/x", "--scene", " Room " }, "Room")]
    [InlineData("FromEnv", new[] { "--scene", "FromArgs" }, "FromEnv")]
    [InlineData("  ", new[] { "--scene", "FromArgs" }, "FromArgs")]
    [InlineData(null, new[] { "--scene" }, null)]
    [InlineData(null, new[] { "--scene", "" }, null)]
    public void Start_scene_comes_from_the_environment_then_the_command_line(string? env, string[] args, string? expected)
    {
        using var host = new HeadlessHost();
        var scene = GameBoot.StartScene(args, name => name == GameBoot.StartSceneVariable ? env : null);
        Assert.Equal(expected, scene);
        Assert.Equal(expected is null && args.Contains(GameBoot.SceneOption), host.LogCapture.Contains("--scene needs a scene name"));
    }

    [Theory]
    [InlineData(null, "Splash", false)]
    [InlineData("Showcase", "Showcase", false)]
    [InlineData("NoSuchScene", "Splash", true)]
    public void First_scene_is_the_named_registered_scene_else_build_index_0(string? named, string opened, bool logsError)
    {
        using var host = new HeadlessHost();
        var scenes = host.Runtime.Scenes;
        scenes.BuildList.Add("Splash");
        scenes.Register("Splash", new DelegateSceneSource(_ => { }));
        scenes.Register("Showcase", new DelegateSceneSource(_ => { }));

        Assert.True(GameBoot.OpenFirstScene(host.Runtime, named));
        Assert.Equal(opened, scenes.ActiveScene?.Name);
        Assert.Equal(logsError ? 1 : 0, host.LogCapture.ErrorCount);
    }
}
