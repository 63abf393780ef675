using System.Numerics;
using Engine;

namespace Corvel.UI
{
    /// <summary>The item panels' view of the engine's scroll view.</summary>
    internal static class ScrollViewLookup
    {
        public static bool HasScrollView(SceneObject obj) => false;

        public static void SetNormalizedPosition(SceneObject tab, Vector2 position) { }
    }
}
