using Corvel.Utils;
using Corvel.Utils.Pooling;
using Engine;

namespace Corvel.UI.Bindings;

/// <summary>A source as a binder sees it.</summary>
public interface IBindersNotifier
{
    bool ReadyForBind { get; }
    void AttachBinder(ABinder binder);
    void DetachBinder(ABinder binder);
}

/// <summary>
/// Base of every view model: keeps its enabled binders per member name and makes them read again on
/// <see cref="RebindProperty(string)"/>, <see cref="RebindAll"/> and <see cref="MakeBindReadyAndRebindAll"/>.
/// A source never pushes values; the ready flag holds binding back until the source has its data.
/// </summary>
public abstract class APropertyBindableBehaviour : Component, IBindersNotifier
{
    /// <summary>The name that stands for every name in a rebind request.</summary>
    public const string AllNames = "*";

    private bool _readyForBind = true;

    // Keys in the order of their first attachment; a key is never removed, so re-enabling allocates nothing.
    private readonly Dictionary<string, List<ABinder>> _attachedBinders = new(StringComparer.Ordinal);
    private readonly List<string> _attachedNames = new();

    /// <summary>Whether binders may bind now; writing it rebinds nothing.</summary>
    public bool ReadyForBind
    {
        get => _readyForBind;
        set => _readyForBind = value;
    }

    public void AttachBinder(ABinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        string name = binder.MemberName ?? "";
        if (!_attachedBinders.TryGetValue(name, out var list))
        {
            list = new List<ABinder>(2);
            _attachedBinders.Add(name, list);
            _attachedNames.Add(name);
        }
        // A binder enabled again moves to the end and never stands twice.
        list.Remove(binder);
        list.Add(binder);
    }

    public void DetachBinder(ABinder binder)
    {
        if (binder == null) return;
        if (_attachedBinders.TryGetValue(binder.MemberName ?? "", out var list)) list.Remove(binder);
    }

    /// <summary>Makes the source ready and rebinds every attached, live, active binder.</summary>
    public virtual void MakeBindReadyAndRebindAll()
    {
        _readyForBind = true;
        RebindAll(null);
    }

    public void MakeBindUnready() => _readyForBind = false;

    /// <summary>Rebinds every name when ready, skipping binders whose member name is excluded.</summary>
    public void RebindAll(string[]? excludeNames = null)
    {
        if (!_readyForBind) return;
        DoRebindAllProperties(excludeNames);
    }

    /// <summary>Rebinds the binders of one name, ready or not; "*" rebinds every name.</summary>
    protected void RebindProperty(string name) => DoRebindProperty(name, null);

    protected void RebindProperty(string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        for (int i = 0; i < names.Length; i++) DoRebindProperty(names[i], null);
    }

    private void DoRebindProperty(string name, string[]? excludeNames)
    {
        if (_attachedNames.Count == 0) return;
        if (name == AllNames)
        {
            DoRebindAllProperties(excludeNames);
            return;
        }
        RebindName(name, excludeNames);
    }

    private void DoRebindAllProperties(string[]? excludeNames)
    {
        var names = TempList<string>.Rent(_attachedNames.Count);
        try
        {
            for (int i = 0; i < _attachedNames.Count; i++) names.Add(_attachedNames[i]);
            // Each key is rebound as a plain name: binders attached under "*" are bound once, and the key
            // does not turn into another request for all names.
            for (int i = 0; i < names.Count; i++) RebindName(names[i], excludeNames);
        }
        finally
        {
            names.Dispose();
        }
    }

    private void RebindName(string name, string[]? excludeNames)
    {
        if (!_attachedBinders.TryGetValue(name, out var list)) return;
        var copy = TempList<ABinder>.Rent(list.Count);
        try
        {
            // Binds may attach, detach or rebind while we walk, so walk a copy and test each binder just before its bind.
            for (int i = 0; i < list.Count; i++) copy.Add(list[i]);
            for (int i = 0; i < copy.Count; i++)
            {
                var binder = copy[i];
                if (excludeNames != null && Array.IndexOf(excludeNames, binder.MemberName) >= 0) continue;
                if (!EngineObjectUtils.IsAlive(binder)) continue;
                if (!binder.IsActiveAndEnabled) continue;
                try { ABinder.Internal.RebindOn(binder); }
                catch (Exception e) { Log.Exception(e, binder); }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        finally
        {
            copy.Dispose();
        }
    }
}
