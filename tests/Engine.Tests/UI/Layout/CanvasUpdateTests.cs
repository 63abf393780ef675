/*
 * Checks the order in which the canvas update registry rebuilds its registered elements. Probes
 * write their callbacks into one shared journal, the test queues them and runs a frame with Step,
 * and the whole journal is then compared. A wrong order, a missing call and an extra call
 * therefore all fail the same assertion.
 */
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Layout;

public class CanvasUpdateTests
{
    private sealed class Probe : Component, ICanvasElement
    {
        public List<string> Journal { get; set; } = new();
        public Action? OnLayout { get; set; }

        public void Rebuild(CanvasUpdate stage)
        {
            // Written before the callback runs, so whatever OnLayout registers can only appear
            // later in the journal.
            Journal.Add($"{Name}:{stage}");
            if (stage == CanvasUpdate.Layout) OnLayout?.Invoke();
        }

        public void LayoutComplete() => Journal.Add($"{Name}:complete");
        public void GraphicUpdateComplete() => Journal.Add($"{Name}:graphics-complete");
    }

    [Fact]
    public void Layout_stages_run_parents_first_stage_by_stage_and_late_registrations_join_a_later_pass()
    {
        using var ui = new UIFixture();
        var journal = new List<string>();
        var parent = UIObject.Create("Parent", ui.Root).Add(new Probe { Journal = journal });
        var child = UIObject.Create("Child", parent.Transform).Add(new Probe { Journal = journal });
        var late = UIObject.Create("Late", ui.Root).Add(new Probe { Journal = journal });
        var registry = ui.Engine.CanvasUpdates;
        parent.OnLayout = () => registry.RegisterCanvasElementForLayoutRebuild(late);
        // The child is queued before its parent, yet the journal expects Parent first: the order
        // follows the hierarchy, not the registration.
        Assert.True(registry.RegisterCanvasElementForLayoutRebuild(child));
        Assert.True(registry.RegisterCanvasElementForLayoutRebuild(parent));
        // A second registration returns false and adds no second set of entries.
        Assert.False(registry.RegisterCanvasElementForLayoutRebuild(parent));
        ui.Step();

        Assert.Equal([
            "Parent:Prelayout", "Child:Prelayout", "Parent:Layout", "Child:Layout", "Parent:PostLayout", "Child:PostLayout",
            "Parent:complete", "Child:complete",
            "Late:Prelayout", "Late:Layout", "Late:PostLayout", "Late:complete",
        ], journal);

        journal.Clear();
        registry.RegisterCanvasElementForGraphicRebuild(child);
        EngineObject.Destroy(parent.SceneObject); // destroyed before the update: dropped, the child with it
        ui.Step();
        Assert.Empty(journal);
    }
}
