/*
 * Tests how scenes load, unload and own objects, and how component queries find and order their
 * results. Each test builds its own TestEngine and disposes it at the end. Outside a builder, a
 * SceneObject made without a parent goes to the active scene, and t.Step runs the frames in which
 * async loads, destroys and unloads complete. The query tests compare the engine's scene-wide
 * answers with a plain walk of the loaded scenes, repeated before and after the hierarchy changes.
 */
namespace Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Each yielded value is the builder's own progress from 0 to 1, and the load resumes the
    /// enumerator once per frame. Three yields and the final resume that ends it make four frames.
    /// </summary>
    private static IEnumerable<float> ThreeSteps(Scene scene, CallLog log)
    {
        new SceneObject("First").Add(new Recorder { Log = log });
        yield return 0.25f;
        new SceneObject("Second").Add(new Recorder { Log = log });
        yield return 0.5f;
        yield return 1f;
    }

    [Fact]
    public void Additive_load_spreads_over_frames_with_progress_and_is_listed_from_the_start()
    {
        using var t = new TestEngine();
        var log = new CallLog();
        t.Engine.Scenes.Register("Base", _ => new SceneObject("BaseObj"));
        t.Engine.Scenes.LoadScene("Base");
        t.Engine.Scenes.Register("Level", scene => ThreeSteps(scene, log));

        var op = t.Engine.Scenes.LoadSceneAsync("Level")!;
        // A loading scene is listed before anything in it is built, so code that goes through
        // LoadedScenes has to check IsLoaded as well.
        Assert.Equal("Level", t.Engine.Scenes.LoadedScenes[^1].Name);
        Assert.False(op.Scene.IsLoaded);

        var progress = new List<float>();
        Scene? loaded = null;
        t.Engine.Scenes.SceneLoaded += s => loaded = s;
        while (!op.IsDone)
        {
            t.Step();
            progress.Add(op.Progress);
        }
        // Progress is nine tenths of the yielded value: 0.25 gives 0.225, 0.5 gives 0.45 and 1
        // gives 0.9. The last tenth comes with the fourth step, when the enumerator has ended and
        // the objects wake.
        Assert.Equal([0.225f, 0.45f, 0.9f, 1f], progress);
        Assert.Same(op.Scene, loaded);
        Assert.True(op.Task.IsCompletedSuccessfully);
        // Nothing woke before the load finished, then everything did at once.
        Assert.Equal(["First.Awake", "First.OnEnable", "Second.Awake", "Second.OnEnable", "First.Start", "Second.Start"], log.Lines.Take(6));
        Assert.Equal(["First", "Second"], op.Scene.RootObjects.Select(o => o.Name));
        // Loading "Level" beside "Base" does not change which scene is active.
        Assert.Equal("Base", t.Engine.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Unknown_scene_starts_no_load()
    {
        using var t = new TestEngine();
        // The sink is added to the static Log, not to this engine, so the finally block has to
        // remove it even when an assertion throws. Otherwise it would go on collecting entries
        // from later tests.
        var sink = Log.AddSink(new ListSink());
        try
        {
            Assert.Null(t.Engine.Scenes.LoadSceneAsync("Nope"));
            Assert.Contains(sink.Entries, e => e.level == LogLevel.Error && e.message.Contains("'Nope'"));
            Assert.Empty(t.Engine.Scenes.LoadedScenes);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Unload_destroys_objects_at_frame_end_and_forgets_the_scene()
    {
        using var t = new TestEngine();
        var log = new CallLog();
        t.Engine.Scenes.Register("A", _ => new SceneObject("InA").Add(new Recorder { Log = log }));
        t.Engine.Scenes.Register("B", _ => new SceneObject("InB"));
        var a = t.Engine.Scenes.LoadScene("A");
        var b = t.Engine.Scenes.LoadScene("B");
        var inA = a.RootObjects[0];
        // Gets Awake, OnEnable and Start over with, so that the cleared log holds only the frame
        // of the unload.
        t.Step();
        log.Clear();

        Scene? unloaded = null;
        t.Engine.Scenes.SceneUnloaded += s => unloaded = s;
        var op = t.Engine.Scenes.UnloadSceneAsync(a)!;
        // Asking for the unload destroys nothing yet; the object lives until the coming step.
        Assert.True(inA.IsAlive);
        t.Step();
        Assert.True(op.IsDone);
        Assert.Same(a, unloaded);
        Assert.False(inA.IsAlive);
        // The doomed object still gets its full Update and LateUpdate in that frame; disabling and
        // destroying come after them.
        Assert.Equal(["InA.Update", "InA.LateUpdate", "InA.OnDisable", "InA.OnDestroy"], log.Lines);
        Assert.Equal([b], t.Engine.Scenes.LoadedScenes);
        // A was active as the first scene loaded, so its unload has to pass that role on to B.
        Assert.Same(b, t.Engine.Scenes.ActiveScene);
        // A scene that has already gone starts no second operation; the answer is null.
        Assert.Null(t.Engine.Scenes.UnloadSceneAsync(a));
    }

    [Fact]
    public void Same_scene_loaded_twice_gets_two_handles()
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Register("A", _ => new SceneObject("X"));
        var s1 = t.Engine.Scenes.LoadScene("A");
        var s2 = t.Engine.Scenes.LoadScene("A");
        // Both scenes are named "A", so only the handle tells the two loads apart.
        Assert.NotEqual(s1.Handle, s2.Handle);
        Assert.Equal(2, t.Engine.Scenes.SceneCount);
    }

    [Fact]
    public void A_throwing_builder_keeps_what_it_built_and_completes()
    {
        using var t = new TestEngine();
        var sink = Log.AddSink(new ListSink());
        try
        {
            // The builder makes one object and then throws. The exception goes to the log instead
            // of the caller, the object stays in the scene, and the operation still reaches
            // IsDone, so a loop waiting on it ends.
            t.Engine.Scenes.Register("Bad", _ =>
            {
                new SceneObject("Made");
                throw new InvalidOperationException("broken builder");
            });
            var op = t.Engine.Scenes.LoadSceneAsync("Bad")!;
            t.Step(2);
            Assert.True(op.IsDone);
            Assert.Equal("Made", op.Scene.RootObjects.Single().Name);
            Assert.Contains(sink.Entries, e => e.level == LogLevel.Exception && e.message == "broken builder");
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Reparenting_moves_an_object_to_the_parents_scene()
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Register("A", _ => new SceneObject("RootA"));
        t.Engine.Scenes.Register("B", _ => new SceneObject("RootB"));
        var a = t.Engine.Scenes.LoadScene("A");
        var b = t.Engine.Scenes.LoadScene("B");
        var obj = new SceneObject("Mover");
        // A was loaded first and is still active, so a new object without a parent lands there.
        Assert.Same(a, obj.Scene);
        var child = new SceneObject("Child", null, obj.Transform);
        // Only Mover is reparented. Child has to follow it into B, and A has to drop Mover from
        // its roots, or the object would be listed in two scenes.
        obj.Transform.SetParent(b.RootObjects[0].Transform);
        Assert.Same(b, obj.Scene);
        Assert.Same(b, child.Scene);
        Assert.DoesNotContain(obj, a.RootObjects);
    }
}

public class QueryTests
{
    /// <summary>
    /// Lets the tests query by an interface as well as by a component class.
    /// </summary>
    private interface IMarker;
    private sealed class Marked : Component, IMarker;
    private sealed class Other : Component;

    [Fact]
    public void Component_queries_walk_self_parents_and_children_in_hierarchy_order()
    {
        using var t = new TestEngine();
        var root = new SceneObject("Root");
        var a = new SceneObject("A", null, root.Transform);
        var a1 = new SceneObject("A1", null, a.Transform);
        var b = new SceneObject("B", null, root.Transform);
        var ma = a.Add(new Marked());
        var ma1 = a1.Add(new Marked());
        var mb = b.Add(new Marked());
        root.Add(new Other());

        Assert.Same(ma, root.GetComponentInChildren<IMarker>());
        // The walk is depth first: A, then A's child A1, then A's sibling B.
        Assert.Equal([ma, ma1, mb], root.GetComponentsInChildren<Marked>());
        // A parent query starts at the object itself, so A1 answers with its own marker and climbs
        // to Root for Other. It does not look downwards, which is why Root, having no marker of
        // its own, gets null.
        Assert.Same(ma1, a1.GetComponentInParent<Marked>());
        Assert.NotNull(a1.GetComponentInParent<Other>());
        Assert.Null(root.GetComponentInParent<Marked>());

        // Switching A off also takes A1 below it out of the active answers, which leaves B's
        // marker alone.
        a.SetActive(false);
        Assert.Equal([mb], root.GetComponentsInChildren<Marked>());
        Assert.Equal([ma, ma1, mb], root.GetComponentsInChildren<Marked>(includeInactive: true));
        // A1 was not switched off itself; its inactive parent is enough to hide its own marker.
        Assert.Null(a1.GetComponentInParent<Marked>());
        Assert.Same(ma1, a1.GetComponentInParent<Marked>(includeInactive: true));
        Assert.Equal([mb], SceneObject.FindObjectsOfType<Marked>());
        Assert.Equal(3, SceneObject.FindObjectsOfType<Marked>(includeInactive: true).Length);
    }

    // What a walk of every loaded scene's trees finds, the way the queries are defined.
    private static List<T> Walked<T>(EngineRuntime engine, bool includeInactive) where T : class
    {
        // The scene list gives the outer order and each scene's hierarchy the inner one.
        var all = new List<T>();
        var one = new List<T>();
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            // A scene still being built is listed already, but its objects do not count yet.
            if (!scene.IsLoaded) continue;
            scene.CollectObjectsOfType(one, includeInactive);
            all.AddRange(one);
            // One buffer serves all scenes, so its finds are copied out and it is emptied before
            // the next scene.
            one.Clear();
        }
        return all;
    }

    /// <summary>
    /// Compares four kinds of query, each without and with inactive objects: two concrete classes,
    /// an interface, and the Component base that matches everything. The lists are compared element
    /// by element, so the right finds in the wrong order fail too.
    /// </summary>
    private static void AssertQueriesMatchTheWalk(EngineRuntime engine)
    {
        foreach (bool inactive in new[] { false, true })
        {
            Assert.Equal(Walked<Marked>(engine, inactive), SceneObject.FindObjectsOfType<Marked>(inactive));
            Assert.Equal(Walked<IMarker>(engine, inactive), SceneObject.FindObjectsOfType<IMarker>(inactive));
            Assert.Equal(Walked<Other>(engine, inactive), SceneObject.FindObjectsOfType<Other>(inactive));
            Assert.Equal(Walked<Component>(engine, inactive), SceneObject.FindObjectsOfType<Component>(inactive));
        }
    }

    // One change to the hierarchy order after the same query was answered (and kept) several times.
    [Theory]
    [InlineData("sibling moved")]
    [InlineData("root moved")]
    [InlineData("reparented")]
    [InlineData("component added before")]
    [InlineData("root moved to another scene")]
    [InlineData("scene loaded in between")]
    [InlineData("destroyed and made again")]
    public void A_kept_query_order_follows_a_change_of_the_hierarchy(string change)
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Register("Other", _ => new SceneObject("O").Add(new Marked()));
        // Starts with the roots First, holding A and B, and C. The markers therefore list as A, B,
        // C, and each case below changes that order or what is in it.
        var first = new SceneObject("First");
        var a = new SceneObject("A", null, first.Transform);
        var b = new SceneObject("B", null, first.Transform);
        var c = new SceneObject("C");
        a.Add(new Marked());
        var onB = b.Add(new Marked());
        c.Add(new Marked());
        for (int i = 0; i < 3; i++) AssertQueriesMatchTheWalk(t.Engine);

        switch (change)
        {
            // The markers now list as B, A, C.
            case "sibling moved": b.Transform.SetAsFirstSibling(); break;
            // C moves ahead of First, which gives C, A, B.
            case "root moved": c.Transform.SetAsFirstSibling(); break;
            // A leaves First and goes below C, which gives B, C, A.
            case "reparented": a.Transform.SetParent(c.Transform, false); break;
            case "component added before":
                // B's own marker stays where it is; one added to A now lists ahead of it.
                EngineObject.DestroyImmediate(onB);
                // B's marker is replaced before A gets its second one. A's new marker is therefore
                // the newest component and still has to list ahead of B's: A, A, B, C.
                b.Add(new Marked());
                a.Add(new Marked());
                break;
            case "root moved to another scene":
                var other = t.Engine.Scenes.LoadScene("Other");
                // Asks again with both scenes loaded, so that the order before the move covers O's
                // marker too. First then takes A and B along to the other scene, and C alone stays
                // behind.
                for (int i = 0; i < 2; i++) AssertQueriesMatchTheWalk(t.Engine);
                other.MoveRootHere(first);
                break;
            case "scene loaded in between":
                t.Engine.Scenes.LoadScene("Other");
                break;
            case "destroyed and made again":
                // DestroyImmediate works without a step, so the new object is made when A is
                // already gone. It becomes First's last child, and the markers list as B, "A
                // again", C.
                EngineObject.DestroyImmediate(a);
                new SceneObject("A again", null, first.Transform).Add(new Marked());
                break;
        }
        // Checked in the same frame as the change and again after a step, so an order brought up
        // to date only at the end of the frame would fail.
        AssertQueriesMatchTheWalk(t.Engine);
        t.Step();
        AssertQueriesMatchTheWalk(t.Engine);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(400)] // more than the index answers for: the walk itself
    public void Scene_wide_queries_list_in_hierarchy_order_through_moves_deactivation_destroys_and_unloads(int extra)
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Register("Second", _ =>
        {
            var root = new SceneObject("S2");
            new SceneObject("S2 child", null, root.Transform).Add(new Marked());
            root.Add(new Other());
        });
        var first = new SceneObject("First");
        var a = new SceneObject("A", null, first.Transform);
        var a1 = new SceneObject("A1", null, a.Transform);
        var b = new SceneObject("B", null, first.Transform);
        a1.Add(new Marked());
        b.Add(new Other());
        var mb = b.Add(new Marked());
        b.Add(new Marked());
        a.Add(new Marked());
        // Even numbers go below A and odd ones become roots: with 3 extras, two are children of A
        // and one is a root.
        for (int i = 0; i < extra; i++) new SceneObject("Extra" + i, null, i % 2 == 0 ? a.Transform : null).Add(new Marked());
        var second = t.Engine.Scenes.LoadScene("Second");
        var late = new SceneObject("Late"); // a root of the active scene, made after the second scene's
        late.Add(new Marked());
        t.Step();
        AssertQueriesMatchTheWalk(t.Engine);

        b.Transform.SetAsFirstSibling();
        // A1 leaves A before A is switched off below, so its marker stays in the active answers.
        // Late goes the other way and disappears together with A.
        a1.Transform.SetParent(b.Transform, false);
        late.Transform.SetParent(a.Transform, false);
        AssertQueriesMatchTheWalk(t.Engine);

        a.SetActive(false);
        // Destroy takes effect during the step. After it, mb is missing even from the answer that
        // includes inactive objects.
        EngineObject.Destroy(mb);
        t.Step();
        AssertQueriesMatchTheWalk(t.Engine);
        Assert.DoesNotContain(mb, SceneObject.FindObjectsOfType<Marked>(includeInactive: true));

        a.SetActive(true);
        // B takes along its remaining marker and A1, which was moved below it. The unload in the
        // same step removes the second scene's marker.
        EngineObject.Destroy(b);
        t.Engine.Scenes.UnloadSceneAsync(second);
        t.Step();
        AssertQueriesMatchTheWalk(t.Engine);
        // With A switched on again, 3 extras make 5 markers and 400 make 402.
        Assert.Equal(extra + 2, SceneObject.FindObjectsOfType<Marked>().Length); // A, Late, the extras
    }

    [Fact]
    public void Find_object_of_type_answers_the_first_that_find_objects_of_type_lists()
    {
        using var t = new TestEngine();
        var root = new SceneObject("Root");
        var a = new SceneObject("A", null, root.Transform);
        var b = new SceneObject("B", null, root.Transform);
        var ma = a.Add(new Marked());
        var mb = b.Add(new Marked());
        var mc = new SceneObject("C").Add(new Marked());
        a.SetActive(false);

        // A comes first in the hierarchy but is inactive, so the answer is B's marker. Including
        // inactive objects brings A's back.
        Assert.Same(mb, SceneObject.FindObjectOfType<IMarker>());
        Assert.Same(ma, SceneObject.FindObjectOfType<Marked>(includeInactive: true));
        EngineObject.Destroy(mb);
        t.Step();
        // With A inactive and B's marker destroyed, nothing is left in Root's tree, and the search
        // goes on to the next root, C.
        Assert.Same(mc, SceneObject.FindObjectOfType<Marked>());
        Assert.Same(SceneObject.FindObjectsOfType<Marked>()[0], SceneObject.FindObjectOfType<Marked>());
        Assert.Null(SceneObject.FindObjectOfType<Other>());
    }

    [Fact]
    public void Destroyed_components_drop_out_of_queries()
    {
        using var t = new TestEngine();
        var o = new SceneObject("O");
        var m = o.Add(new Marked());
        EngineObject.Destroy(m);
        // Destroy only requests the removal; until the step the component is still found.
        Assert.Same(m, o.GetComponent<Marked>());
        t.Step();
        Assert.Null(o.GetComponent<Marked>());
        // The variable still holds the object after its removal, so IsAlive is what tells that it
        // is gone.
        Assert.False(m.IsAlive());
    }

    [Fact]
    public void Roots_keep_their_order_and_sibling_index_changes_it()
    {
        using var t = new TestEngine();
        var x = new SceneObject("X");
        var y = new SceneObject("Y");
        var z = new SceneObject("Z");
        var scene = x.Scene;
        Assert.Equal(["X", "Y", "Z"], scene.RootObjects.Select(o => o.Name));
        // A root has no parent to order it, so its sibling index works on the scene's root list
        // instead.
        z.Transform.SetAsFirstSibling();
        Assert.Equal(["Z", "X", "Y"], scene.RootObjects.Select(o => o.Name));
        var c1 = new SceneObject("c1", null, x.Transform);
        var c2 = new SceneObject("c2", null, x.Transform);
        // Puts c2 ahead of c1, although it was made later.
        c2.Transform.SetSiblingIndex(0);
        Assert.Equal([c2.Transform, c1.Transform], x.Transform.Children);
        Assert.Same(c1.Transform, x.Transform.Find("c1"));
        // c1 is a child of X, so hanging X below it would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => x.Transform.SetParent(c1.Transform));
    }
}
