using System.Numerics;
using Engine;
using Engine.UI;

namespace Larkmoor.Scenes
{
    /// <summary>
    /// Scales a box laid out at <see cref="DesignSize"/> by how much its parent's rect is smaller or larger, keeping
    /// its shape, so texts placed on a fitted picture shrink and grow with the picture.
    /// </summary>
    public sealed class ScaleToParent : Component
    {
        public Vector2 DesignSize { get; set; } = new(1280, 720);

        protected override void LateUpdate()
        {
            if (Transform.Parent is not RectTransform parent || !(DesignSize.X > 0 && DesignSize.Y > 0)) return;
            var size = parent.Rect.Size;
            if (!(size.X > 0 && size.Y > 0)) return;
            float k = MathF.Min(size.X / DesignSize.X, size.Y / DesignSize.Y);
            var scale = new Vector3(k, k, 1f);
            if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        }
    }
}
