using Corvel.Gdi;
using Corvel.UI;
using Corvel.Utils.Pooling;
using Engine;
using Engine.Rendering;

namespace Larkmoor.Common.View
{
    /// <summary>
    /// A pooled view of one design record, for scene content: it can tint and re-queue every mesh under it. Each
    /// renderer gets a material of its own on the first change, so shared materials stay untouched.
    /// </summary>
    public class EntityView : Component, IPoolable
    {
        [EntityTypeId]
        private EntityType _id;
        private bool _isCached;
        private ViewVariant _variant;
        private int _poolId;
        private readonly HashSet<MeshRenderer> _ownMaterials = new();

        public EntityType EntityType { get => _id; set => _id = value; }

        public virtual bool IsCached { get => _isCached; set => _isCached = value; }

        public ViewVariant Variant { get => _variant; set => _variant = value; }

        public virtual int PoolId { get => _poolId; set => _poolId = value; }

        public void SetLight(Color color)
        {
            foreach (var material in OwnMaterials()) material.Color = color;
        }

        public void SetRenderQueue(int queue)
        {
            foreach (var material in OwnMaterials()) material.RenderQueue = queue;
        }

        /// <summary>Every material under the view goes back to its shader's own queue.</summary>
        public void ResetRenderQueue()
        {
            foreach (var material in OwnMaterials())
                material.RenderQueue = material.Shader == ShaderKind.Transparent ? Material.TransparentQueue : Material.OpaqueQueue;
        }

        private List<Material> OwnMaterials()
        {
            var result = new List<Material>();
            foreach (var renderer in GetComponentsInChildren<MeshRenderer>(true))
            {
                if (renderer.Material == null) continue;
                if (_ownMaterials.Add(renderer)) renderer.Material = new Material(renderer.Material);
                result.Add(renderer.Material);
            }
            return result;
        }
    }

    /// <summary>Grows the bounds of its mesh by 0.4 on each axis when made, so culling keeps it a little longer.</summary>
    public class BoundsExtender : Component
    {
        public const float Amount = 0.4f;

        protected override void Awake()
        {
            var renderer = GetComponent<MeshRenderer>()
                ?? throw new InvalidOperationException($"{Name}: the bounds extender needs a mesh renderer with a mesh");
            var mesh = renderer.Mesh;
            if (mesh == null) return;
            var bounds = mesh.Bounds;
            bounds.Expand(Amount);
            mesh.Bounds = bounds;
        }
    }

    /// <summary>Skin art of the player: a preview, the skin icons and a pair of templates.</summary>
    public sealed class PlayerSkins : EngineObject
    {
        public PlayerSkins() : base(nameof(PlayerSkins)) { }

        public Sprite? Preview { get; set; }

        public Sprite[] Icons { get; set; } = Array.Empty<Sprite>();

        public (Template? First, Template? Second) Templates { get; set; }
    }

    /// <summary>The icon of each resource kind.</summary>
    public sealed class UIInfo : EngineObject
    {
        public UIInfo() : base(nameof(UIInfo)) { }

        private List<(Corvel.Gdi.Loot.EResource Resource, Sprite? Icon)> _resourceIcons = new();

        public List<(Corvel.Gdi.Loot.EResource Resource, Sprite? Icon)> ResourceIcons
        {
            get => _resourceIcons;
            set => _resourceIcons = value ?? new();
        }
    }
}
