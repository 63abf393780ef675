/*
 * Checks, without opening a window, that GameEntry.Register returns the name of a loadable boot
 * scene: three stepped frames must complete the load and leave one root object, "Boot".
 */
using Engine;
using Larkmoor;
using Xunit;

namespace Desktop.Tests;

public class GameEntryTests
{
    [Fact]
    public void The_boot_scene_is_registered_and_loads_its_object()
    {
        using var engine = new EngineRuntime();
        var boot = GameEntry.Register(engine);
        Assert.Equal("0.Boot", boot);
        var op = engine.Scenes.LoadSceneAsync(boot);
        Assert.NotNull(op);
        engine.StepFrames(3);
        Assert.True(op!.IsDone);
        var scene = engine.Scenes.GetSceneByName(boot)!;
        Assert.True(scene.IsLoaded);
        Assert.Equal(["Boot"], scene.RootObjects.Select(o => o.Name));
    }
}
