/*
 * Checks the helpers for scene objects: hierarchy names, liveness, layers and copying of
 * components. Each test creates its own engine first, because the objects live in it, then builds
 * the small tree it needs and asks the helper about it. The nested component classes at the end
 * exist for the copy test.
 */
using Corvel.Utils;
using Corvel.Utils.Engine;
using Engine;
using Xunit;

namespace Game.Tests.Utils;

public class EngineObjectHelpersTests
{
    /// <summary>
    /// Names are counted from the node upwards, so 2 gives "B/node". Zero, negative numbers and
    /// anything from the full depth of 4 up give the whole path.
    /// </summary>
    [Theory]
    [InlineData(99, "root/A/B/node")]
    [InlineData(1, "node")]
    [InlineData(2, "B/node")]
    [InlineData(4, "root/A/B/node")]
    [InlineData(0, "root/A/B/node")]
    [InlineData(-3, "root/A/B/node")]
    public void Hierarchy_name_holds_at_most_steps_names(int steps, string expected)
    {
        using var t = new TestEngine();
        var root = new SceneObject("root");
        var a = new SceneObject("A", null, root.Transform);
        var b = new SceneObject("B", null, a.Transform);
        var node = new SceneObject("node", null, b.Transform);
        Assert.Equal(expected, node.Transform.GetHierarchyName(steps));
    }

    [Fact]
    public void Hierarchy_name_needs_a_node()
    {
        // An extension method can be called on null, so the exception comes from the helper's own
        // check, as its parameter name shows.
        var ex = Assert.Throws<ArgumentNullException>(() => ((Transform)null!).GetHierarchyName(99));
        Assert.Equal("t", ex.ParamName);
    }

    [Fact]
    public void A_destroyed_object_is_not_alive()
    {
        using var t = new TestEngine();
        var obj = new SceneObject("doomed");
        Assert.True(EngineObjectUtils.IsAlive(obj));
        EngineObjectUtils.Destroy(obj);
        // Liveness is checked a frame after Destroy; the test claims nothing about the same frame.
        t.Step();
        Assert.False(EngineObjectUtils.IsAlive(obj));
        Assert.False(EngineObjectUtils.IsAlive(null));
    }

    [Fact]
    public void Layer_reaches_every_descendant()
    {
        using var t = new TestEngine();
        var root = new SceneObject("root");
        var child = new SceneObject("child", null, root.Transform);
        var grandchild = new SceneObject("grandchild", null, child.Transform);
        var sibling = new SceneObject("sibling", null, root.Transform);
        root.SetLayerRecursively(5);
        Assert.All(new[] { root, child, grandchild, sibling }, o => Assert.Equal(5, o.Layer));
    }

    [Fact]
    public void Copy_takes_the_fields_of_the_component_class_only()
    {
        using var t = new TestEngine();
        var source = new SceneObject("source").Add(new Settings { Volume = 0.4f, InheritedValue = 3 });
        source.SetPrivate(11);
        var target = new SceneObject("target");

        source.CopyComponent(target);

        var copy = target.GetComponent<Settings>()!;
        Assert.Equal(0.4f, copy.Volume);
        Assert.Equal(11, copy.GetPrivate());
        // InheritedValue was 3 in the source but is declared in the base class, so the copy keeps
        // the default 0.
        Assert.Equal(0, copy.InheritedValue);
        // The copy is already on the target, so it is found and no second component is added.
        Assert.Same(copy, target.GetOrAddComponent<Settings>());
    }

    public class SettingsBase : Component
    {
        public int InheritedValue;
    }

    public sealed class Settings : SettingsBase
    {
        public float Volume;
        private int _private;

        public void SetPrivate(int v) => _private = v;
        public int GetPrivate() => _private;
    }
}
