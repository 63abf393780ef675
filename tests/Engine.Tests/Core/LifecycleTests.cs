/*
 * Pins when components receive Awake, OnEnable, Start, Update, LateUpdate, OnDisable and
 * OnDestroy, and in what order. Recorder components write "tag.call" lines into a CallLog, with
 * the object's name as the tag unless one is given, and tests compare these lines after actions
 * and steps. Awake, OnEnable and OnDisable come at once with the action that causes them, Start
 * and the update calls come from Step, and destruction waits for the end of the frame.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Scene_objects_get_awake_and_enable_on_activation_then_start_before_first_update()
    {
        using var t = new TestEngine();
        var log = new CallLog();
        // The callback builds the scene when it is activated. Its own "built.Build" line comes
        // first in the log, which shows that no component wakes while the scene is still being
        // built.
        t.Engine.Scenes.Register("S", scene =>
        {
            var a = new SceneObject("A");
            a.Add(new Recorder { Log = log });
            // A sibling added after the first one is already there when the first one wakes.
            a.Add(new Recorder { Log = log, Tag = "A2" });
            log.Add("built.Build");
        });
        var op = t.Engine.Scenes.LoadSceneAsync("S")!;
        Assert.False(op.IsDone);
        t.Step();
        // Two frames are stepped but the log holds one Update per recorder, so the new objects
        // take part in just one of them. Each component gets Awake and OnEnable as a pair before
        // the next one wakes, while both Starts come before the first Update.
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal(
            ["built.Build", "A.Awake", "A.OnEnable", "A2.Awake", "A2.OnEnable", "A.Start", "A2.Start", "A.Update", "A2.Update", "A.LateUpdate", "A2.LateUpdate"],
            log.Lines);
    }

    public static TheoryData<string, string[]> OrderCases => new()
    {
        // Execution order first, then creation order.
        { "early-default-late", ["E", "D1", "D2", "L"] },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void Per_frame_calls_follow_execution_order_then_creation_order(string _, string[] expected)
    {
        using var t = new TestEngine();
        var log = new CallLog();
        var o = new SceneObject("O");
        // The components are created in the order L, D1, E, D2. Sorting by execution order puts E
        // first and L last; D1 and D2 tie and keep their creation order, even though they sit on
        // different objects.
        o.Add(new LateRecorder { Log = log, Tag = "L" });
        o.Add(new Recorder { Log = log, Tag = "D1" });
        o.Add(new EarlyRecorder { Log = log, Tag = "E" });
        new SceneObject("P").Add(new Recorder { Log = log, Tag = "D2" });
        t.Step();
        Assert.Equal(expected, log.Of("Start"));
        Assert.Equal(expected, log.Of("Update"));
        Assert.Equal(expected, log.Of("LateUpdate"));
    }

    [Fact]
    public void Runtime_added_component_on_active_object_wakes_at_once_and_starts_next_frame()
    {
        using var t = new TestEngine();
        var log = new CallLog();
        var o = new SceneObject("O");
        o.Add(new Recorder { Log = log });
        // No step has run yet: Add itself makes these two calls because the object is active.
        Assert.Equal(["O.Awake", "O.OnEnable"], log.Lines);
        t.Step();
        Assert.Equal(["O.Awake", "O.OnEnable", "O.Start", "O.Update", "O.LateUpdate"], log.Lines);
    }

    [Fact]
    public void Object_instantiated_during_update_wakes_at_once_but_updates_from_next_frame()
    {
        using var t = new TestEngine();
        var log = new CallLog();
        var template = new Template("T", parent =>
        {
            var o = new SceneObject("Spawned");
            o.Add(new Recorder { Log = log });
            return o;
        });
        // Keeps the second frame from spawning another object, whose lines would end up in the
        // same log.
        bool spawned = false;
        new SceneObject("Spawner").Add(new Recorder
        {
            OnUpdateAction = _ =>
            {
                if (spawned) return;
                spawned = true;
                SceneObject.Instantiate(template);
            },
        });
        t.Step();
        // The object appears in the middle of the update pass, yet gets neither Start nor Update
        // in that frame; both follow in the next one.
        Assert.Equal(["Spawned.Awake", "Spawned.OnEnable"], log.Lines);
        t.Step();
        Assert.Equal(["Spawned.Awake", "Spawned.OnEnable", "Spawned.Start", "Spawned.Update", "Spawned.LateUpdate"], log.Lines);
    }

    [Fact]
    public void Instantiate_wakes_the_whole_tree_only_after_it_is_built()
    {
        using var t = new TestEngine();
        var log = new CallLog();
        var template = new Template("T", parent =>
        {
            var root = new SceneObject("Root");
            // Looks for the child's component from within the root's Awake. The child is added
            // after this recorder, so it is found only if waking is held back until the factory
            // has returned.
            root.Add(new Recorder { Log = log, OnAwakeAction = r => log.Add($"child-visible={r.GetComponentInChildren<LateRecorder>() != null}.Check") });
            var child = new SceneObject("Child");
            child.Transform.SetParent(root.Transform, false);
            child.Add(new LateRecorder { Log = log });
            log.Add("factory.Done");
            return root;
        });
        var parent = new SceneObject("Parent");
        var made = SceneObject.Instantiate(template, parent.Transform);
        // The factory ignores its parent argument, so it is Instantiate that attaches the result
        // to the parent.
        Assert.Equal(parent.Transform, made.Transform.Parent);
        // Waking goes down the tree: the root gets both Awake and OnEnable before the child gets
        // its Awake.
        Assert.Equal(["factory.Done", "Root.Awake", "child-visible=True.Check", "Root.OnEnable", "Child.Awake", "Child.OnEnable"], log.Lines);
    }

    [Fact]
    public void A_copy_of_a_template_built_object_is_built_again_with_the_originals_placement_and_active_flag()
    {
        using var t = new TestEngine();
        var log = new CallLog();
        var template = new Template("Card", parent =>
        {
            var root = Engine.UI.UIObject.Create("Card", parent);
            root.Add(new Recorder { Log = log });
            return root;
        });
        var original = SceneObject.Instantiate(template);
        var rt = original.Transform as Engine.UI.RectTransform;
        // These values are set on the object after it was built, so the factory can't reproduce
        // them; they reach the copy only if Instantiate carries them over.
        rt!.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(40f, 60f);
        rt.AnchoredPosition = new Vector2(5f, -7f);
        rt.LocalScale = new Vector3(2f);
        original.SetActive(false);
        // Drops the lines from building and deactivating the original, so that what follows
        // belongs to the copy.
        log.Lines.Clear();

        var parent = new SceneObject("Parent");
        var copy = SceneObject.Instantiate(original, parent.Transform);
        Assert.Equal(parent.Transform, copy.Transform.Parent);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(log.Lines); // built inactive: no lifecycle call yet
        var crt = (Engine.UI.RectTransform)copy.Transform;
        Assert.Equal(rt.AnchorMin, crt.AnchorMin);
        Assert.Equal(rt.SizeDelta, crt.SizeDelta);
        Assert.Equal(rt.AnchoredPosition, crt.AnchoredPosition);
        Assert.Equal(rt.LocalScale, crt.LocalScale);
        // The copy remembers the template it was built from, which is what lets it be copied in
        // turn below.
        Assert.Same(template, copy.SourceTemplate);

        copy.SetActive(true);
        Assert.Equal(["Card.Awake", "Card.OnEnable"], log.Lines);
        var copyOfCopy = SceneObject.Instantiate(copy, null);
        // The active flag is taken from the object being copied, and this copy has been activated
        // by now.
        Assert.True(copyOfCopy.ActiveSelf);

        // An object made by hand has no template to build from again, so copying it throws.
        Assert.Throws<InvalidOperationException>(() => SceneObject.Instantiate(new SceneObject("Loose"), null));
    }

    [Fact]
    public void Inactive_parent_defers_awake_until_activated()
    {
        using var t = new TestEngine();
        var log = new CallLog();
        var parent = new SceneObject("Parent");
        // Must come before the child's recorder is added, since adding to an active object would
        // wake it at once.
        parent.SetActive(false);
        var child = new SceneObject("Child", null, parent.Transform);
        child.Add(new Recorder { Log = log });
        t.Step(3);
        Assert.Empty(log.Lines);
        // The child's own flag was never changed; it is inactive through its parent.
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["Child.Awake", "Child.OnEnable"], log.Lines);
        t.Step();
        Assert.Contains("Child.Start", log.Lines);

        log.Clear();
        parent.SetActive(false);
        // OnDisable runs inside SetActive, and the step after it adds no update calls.
        Assert.Equal(["Child.OnDisable"], log.Lines);
        t.Step();
        Assert.Equal(["Child.OnDisable"], log.Lines);
    }

    [Fact]
    public void Disabled_component_awakes_but_gets_no_enable_start_or_update()
    {
        using var t = new TestEngine();
        var log = new CallLog();
        var o = new SceneObject("O");
        // Enabled is cleared before Add, so the component is already disabled when it wakes. Awake
        // depends on the object being active, OnEnable also on the component being enabled.
        var r = new Recorder { Log = log, Enabled = false };
        o.Add(r);
        t.Step(2);
        Assert.Equal(["O.Awake"], log.Lines);
        r.Enabled = true;
        t.Step();
        Assert.Equal(["O.Awake", "O.OnEnable", "O.Start", "O.Update", "O.LateUpdate"], log.Lines);
        log.Clear();
        // Switching off and on between two frames still makes both calls at once; they are not
        // merged into no change.
        r.Enabled = false;
        r.Enabled = true;
        t.Step();
        // Start runs once only.
        Assert.Equal(["O.OnDisable", "O.OnEnable", "O.Update", "O.LateUpdate"], log.Lines);
    }

    [Fact]
    public void Destroy_during_update_is_deferred_to_the_end_of_the_frame()
    {
        using var t = new TestEngine();
        var log = new CallLog();
        var victim = new SceneObject("Victim");
        var victimRecorder = victim.Add(new LateRecorder { Log = log });
        var child = new SceneObject("Child", null, victim.Transform);
        child.Add(new LateRecorder { Log = log });
        // The early recorder updates before the victim, so the victim's Update in the log proves
        // that Destroy has not yet taken effect.
        new SceneObject("Killer").Add(new EarlyRecorder
        {
            OnUpdateAction = _ =>
            {
                if (victim.IsAlive) EngineObject.Destroy(victim);
            },
        });
        // Fetched while the component is alive, so the test can see it cancelled after the step.
        var token = victimRecorder.DestroyCancellationToken;
        t.Step();
        // The victim still updates in the frame of the call, then goes.
        Assert.Equal(
            ["Victim.Awake", "Victim.OnEnable", "Child.Awake", "Child.OnEnable", "Victim.Start", "Child.Start",
             "Victim.Update", "Child.Update", "Victim.LateUpdate", "Child.LateUpdate",
             "Child.OnDisable", "Child.OnDestroy", "Victim.OnDisable", "Victim.OnDestroy"],
            log.Lines);
        // Teardown goes from the child up: it gets OnDisable and OnDestroy before its parent gets
        // either. Destroying the parent takes the child with it.
        Assert.False(victim.IsAlive);
        Assert.False(child.IsAlive);
        Assert.True(token.IsCancellationRequested);
        Assert.DoesNotContain(t.Engine.Scenes.ActiveScene!.RootObjects, r => r.Name == "Victim");
        log.Clear();
        t.Step();
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object_and_its_other_components()
    {
        using var t = new TestEngine();
        var log = new CallLog();
        var o = new SceneObject("O");
        var a = o.Add(new Recorder { Log = log, Tag = "a" });
        o.Add(new Recorder { Log = log, Tag = "b" });
        t.Step();
        log.Clear();
        EngineObject.Destroy(a);
        // The component stays attached and can be found until the end of the frame, so it also
        // gets this frame's Update and LateUpdate.
        Assert.Same(a, o.GetComponent<Recorder>());
        t.Step();
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "a.OnDestroy"], log.Lines);
        Assert.Equal("b", o.GetComponent<Recorder>()!.Tag);
        Assert.True(o.IsAlive);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        using var t = new TestEngine();
        var sink = Log.AddSink(new ListSink());
        // Sinks are registered on the static Log, so this one is removed even when an assertion
        // fails; otherwise it would go on collecting entries from later tests.
        try
        {
            var log = new CallLog();
            // The early recorder throws before Good gets its turn, so Good.Update shows that the
            // pass went on after the exception.
            new SceneObject("Bad").Add(new EarlyRecorder { OnUpdateAction = _ => throw new InvalidOperationException("boom") });
            new SceneObject("Good").Add(new Recorder { Log = log });
            t.Step();
            Assert.Contains("Good.Update", log.Lines);
            Assert.Contains(sink.Entries, e => e.level == LogLevel.Exception && e.message == "boom");
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Never_awoken_component_gets_no_destroy_call()
    {
        using var t = new TestEngine();
        var log = new CallLog();
        var parent = new SceneObject("P");
        // Deactivated before the recorder is added, so Awake never runs. Destroying the object
        // then makes no OnDisable or OnDestroy call either, though the object itself does die.
        parent.SetActive(false);
        parent.Add(new Recorder { Log = log });
        EngineObject.Destroy(parent);
        t.Step();
        Assert.Empty(log.Lines);
        Assert.False(parent.IsAlive);
    }

    /// <summary>
    /// Gives tests a public way to call the inherited StartAgainOnEnable.
    /// </summary>
    private sealed class Reusable : Recorder
    {
        public void AskForStart() => StartAgainOnEnable();
    }

    [Theory]
    [InlineData(true, new[] { "R.OnEnable", "R.Start", "R.Update" })]
    [InlineData(false, new[] { "R.OnEnable", "R.Update" })]
    public void A_component_kept_inactive_for_reuse_can_ask_for_start_again_at_its_next_enable(bool ask, string[] expected)
    {
        using var t = new TestEngine();
        var log = new CallLog();
        var o = new SceneObject("R");
        var r = o.Add(new Reusable { Log = log });
        t.Step();
        o.SetActive(false);
        // Asked while the object is inactive, so the request applies to the SetActive below.
        // Without it the second enable gives only OnEnable and Update, because Start has already
        // run once. Awake is not repeated in either case.
        if (ask) r.AskForStart();
        log.Clear();

        o.SetActive(true);
        t.Step();

        Assert.Equal(expected, log.Lines.Where(l => !l.EndsWith(".LateUpdate")));
    }

    [Fact]
    public void Asking_for_start_again_while_enabled_changes_nothing()
    {
        using var t = new TestEngine();
        var log = new CallLog();
        var r = new SceneObject("R").Add(new Reusable { Log = log });
        t.Step();
        // The component is enabled here, so the request is dropped: the next frame has no second
        // Start.
        r.AskForStart();
        log.Clear();
        t.Step();
        Assert.Equal(["R.Update", "R.LateUpdate"], log.Lines);
    }
}

/// <summary>
/// Keeps log entries in memory so a test can look them up by level and message. The exception
/// object is not kept; for a thrown callback the message alone carries the exception's text.
/// </summary>
public sealed class ListSink : ILogSink
{
    public List<(LogLevel level, string message, object? context)> Entries { get; } = new();
    public void Write(LogLevel level, string message, Exception? exception, object? context) => Entries.Add((level, message, context));
}
