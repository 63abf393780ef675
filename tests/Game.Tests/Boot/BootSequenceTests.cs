using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Engine;
using Larkmoor;

namespace Game.Tests.Boot;

public sealed class BootSequenceTests
{
    [Fact]
    public void Scratch_boot_runs()
    {
        using var log = new LogCapture();
        using var t = new TestEngine();
        var boot = GameEntry.Register(t.Engine);
        t.Engine.Scenes.LoadSceneAsync(boot);
        for (int i = 0; i < 60 * 20; i++)
        {
            t.Step();
            var w = SceneObject.FindObjectOfType<GameWorldBase>();
            if (w != null && w.IsBooted && t.Engine.Scenes.GetSceneByName(boot) == null) { Console.WriteLine("booted at frame " + i); break; }
        }
        foreach (var e in log.Entries) Console.WriteLine(e.Level + " " + e.Message + " " + e.Exception);
        Assert.NotNull(SceneObject.FindObjectOfType<GameWorldViewBase>());
    }
}
