using Engine;
using Engine.Rendering;

namespace Larkmoor.ActionStage;

/// <summary>
/// Materials that change with the bought upgrades. A material slot is a renderer: slot 0 is the renderer on this
/// object (else the first under it), further slots the next renderers below it in hierarchy order.
/// </summary>
public class VisualItem : Component
{
    public sealed class VisualItemMaterial
    {
        /// <summary>The upgrade id that selects this entry.</summary>
        public byte ItemId { get; set; }
        /// <summary>The material of the first slot; none leaves it.</summary>
        public Material? ItemMaterial { get; set; }
        /// <summary>One material per slot; empty leaves them.</summary>
        public List<Material> ItemMaterials { get; set; } = new();
    }

    private VisualItemMaterial[] _materials = Array.Empty<VisualItemMaterial>();
    private readonly List<MeshRenderer> _slots = new();

    /// <summary>Entries sorted by upgrade id, lowest first, so the highest enabled id wins.</summary>
    public VisualItemMaterial[] Materials
    {
        get => _materials;
        set => _materials = SortById(value ?? Array.Empty<VisualItemMaterial>());
    }

    /// <summary>The renderers that stand for the material slots, slot 0 first.</summary>
    public IReadOnlyList<MeshRenderer> Slots
    {
        get
        {
            CollectSlots();
            return _slots;
        }
    }

    /// <summary>Applies every entry whose upgrade id is enabled, in entry order: its material, then its list.</summary>
    public void ApplyMaterials(Func<byte, bool> isEnabled)
    {
        ArgumentNullException.ThrowIfNull(isEnabled);
        CollectSlots();
        if (_slots.Count == 0)
        {
            Log.Error("[VisualItem]-[ApplyMaterials] The visual item " + SceneObject.Name + " has no renderer", this);
            return;
        }
        foreach (var entry in _materials)
        {
            if (entry == null || !isEnabled(entry.ItemId)) continue;
            if (entry.ItemMaterial != null) _slots[0].Material = entry.ItemMaterial;
            var list = entry.ItemMaterials;
            if (list == null || list.Count == 0) continue;
            for (int i = 0; i < list.Count && i < _slots.Count; i++) _slots[i].Material = list[i];
        }
    }

    private void CollectSlots()
    {
        _slots.Clear();
        var own = GetComponent<MeshRenderer>();
        if (own != null) _slots.Add(own);
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
            if (!ReferenceEquals(r, own)) _slots.Add(r);
    }

    private static VisualItemMaterial[] SortById(VisualItemMaterial[] entries)
    {
        var copy = (VisualItemMaterial[])entries.Clone();
        // A stable sort keeps editor order between entries of the same id.
        var sorted = copy.Select((e, i) => (e, i)).OrderBy(p => p.e?.ItemId ?? 0).ThenBy(p => p.i).Select(p => p.e).ToArray();
        return sorted;
    }
}
