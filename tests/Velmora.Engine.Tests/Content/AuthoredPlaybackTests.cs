/*
 * Plays an authored animation from bundle to callback. A controller and a sound are registered
 * under fixed GUIDs, a template refers to them by those GUIDs, and the copy made from it is
 * stepped until the clip's event calls Transition by method name.
 */
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Content;

/// <summary>Animators and audio sources authored in a template: a loading-screen style enter animation whose end calls back.</summary>
public class AuthoredPlaybackTests
{
    /// <summary>
    /// Being nested, this type is written with a plus sign in the template JSON, as reflection
    /// names it. OnEnterFinish must keep matching the "Method" of the event.
    /// </summary>
    public sealed class Transition : Component
    {
        public int Finished;
        public void OnEnterFinish() => Finished++;
    }

    [Fact]
    public void An_authored_controller_and_source_load_from_a_bundle_and_the_event_fires_headless()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Scenes.Register("Main", new DelegateSceneSource(_ => { }));
        rt.Scenes.LoadNow("Main");
        // The event sits at 0.5, exactly the end of a clip that doesn't loop and then moves on to
        // Idle, so it must fire even though the state is being left.
        var controller = JsonNode.Parse("""
        {"States": [{"Name": "Idle"}, {"Name": "Enter", "Next": "Idle",
           "Clip": {"Name": "enter", "Length": 0.5, "Loop": false, "Events": [{"Time": 0.5, "Method": "OnEnterFinish"}]}}],
         "Transitions": [{"Trigger": "EnterLoop", "To": "Enter"}], "DefaultState": "Idle"}
        """)!;
        var wav = WavBytes(4410);
        var bundle = new MemoryAssetBundle("ui")
            .AddJson("anim/loading", "animator", controller, guid: "0123456789abcdef0123456789abcdef")
            .Add("sounds/click", "sound", wav, guid: "fedcba9876543210fedcba9876543210");
        var db = rt.GetSystem<AssetDatabase>();
        // The bundle is registered before the template is used, because the GUIDs in the template
        // are looked up in the database.
        Assert.True(db.Register(bundle));
        var template = Template.Parse("""
        {"name": "Loading", "components": [
          {"type": "Velmora.Engine.Animation.Animator", "fields": {"Controller": {"asset": "0123456789abcdef0123456789abcdef"}}},
          {"type": "Velmora.Engine.Tests.Content.AuthoredPlaybackTests+Transition"},
          {"type": "Velmora.Engine.Audio.AudioSource", "fields": {"Clip": {"asset": "fedcba9876543210fedcba9876543210"}, "Volume": 0.5, "Loop": true}}]}
        """)!;
        var obj = Instantiation.Instantiate(template);
        var source = obj.GetComponent<AudioSource>()!;
        Assert.Equal(0.5f, source.Volume);
        Assert.True(source.Loop);
        Assert.NotNull(source.Clip);
        Assert.False(source.IsPlaying); // never starts by itself

        obj.GetComponent<Animator>()!.SetTrigger("EnterLoop");
        Assert.True(host.StepUntil(() => obj.GetComponent<Transition>()!.Finished > 0, 120));
        // StepUntil stops at the first call; sixty more steps would reveal a second one.
        host.Step(60);
        Assert.Equal(1, obj.GetComponent<Transition>()!.Finished);
        Assert.Equal(0, host.LogCapture.ErrorCount);
    }

    private static byte[] WavBytes(int frames)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The 36 covers "WAVE" (4), the format chunk (24) and the data chunk's header (8). For
        // 16-bit mono the byte rate is 44100 * 2 = 88200.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(44100); w.Write(88200); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(i % 100 * 100));
        w.Flush();
        return ms.ToArray();
    }
}
