using System.Reflection;
using Corvel.Utils;
using Engine;
using Engine.UI;

namespace Corvel.Utils
{
    /// <summary>Liveness and destroy of engine objects.</summary>
    public static class EngineObjectUtils
    {
        /// <summary>True when the reference is present and its object has not been destroyed.</summary>
        public static bool IsAlive(EngineObject? obj) => obj.IsAlive();

        /// <summary>The engine's deferred destroy (at the end of the current frame).</summary>
        public static void Destroy(EngineObject obj) => EngineObject.Destroy(obj);
    }

    /// <summary>Shows a <see cref="MutString"/> in a text component without allocating.</summary>
    public static class MutStringExtensions
    {
        public static void Draw(this ref MutString str, Text text) => text.SetText(str.Buffer, str.Length);
    }

    /// <summary>A scene component without behaviour that marks where render layers are set up.</summary>
    public sealed class SceneLayers : Component { }
}

namespace Corvel.Utils.Engine
{
    public static class TransformExtensions
    {
        /// <summary>
        /// The slash-separated path of names ending in <paramref name="t"/>, at most <paramref name="steps"/> names
        /// (root side first); 0 or less gives the whole path.
        /// </summary>
        public static string GetHierarchyName(this Transform t, int steps)
        {
            ArgumentNullException.ThrowIfNull(t);
            string result = t.Name ?? string.Empty;
            for (var node = t.Parent; node != null; node = node.Parent)
            {
                if (--steps == 0) break;
                result = node.Name + "/" + result;
            }
            return result;
        }
    }
}

/// <summary>Helpers over scene objects: layers, component lookup and copying.</summary>
public static class SceneObjectExtensions
{
    /// <summary>Sets the layer of the object and every descendant, parents before children.</summary>
    public static void SetLayerRecursively(this SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetLayerRecursively(layer);
    }

    public static T GetOrAddComponent<T>(this SceneObject obj) where T : Component, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();

    /// <summary>
    /// Copies the source's settings into the target's component of the same kind (added when missing): for a
    /// game or framework component the fields its own class declares, for an engine component its own
    /// read-write properties (a property that fails to copy is skipped).
    /// </summary>
    public static void CopyComponent<T>(this T source, SceneObject target) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        var copy = target.GetOrAddComponent<T>();
        var type = source.GetType();
        if (!type.IsInstanceOfType(copy)) type = typeof(T);
        const BindingFlags own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        if (type.Assembly != typeof(Component).Assembly)
        {
            foreach (var field in type.GetFields(own))
                field.SetValue(copy, field.GetValue(source));
            return;
        }
        foreach (var prop in type.GetProperties(own))
        {
            if (!prop.CanRead || !prop.CanWrite || prop.GetIndexParameters().Length != 0) continue;
            if (prop.IsDefined(typeof(ObsoleteAttribute), true)) continue;
            try { prop.SetValue(copy, prop.GetValue(source)); }
            catch (Exception) { /* engine properties that refuse a copy are skipped */ }
        }
    }
}
