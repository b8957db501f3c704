using System.Collections.Concurrent;
using System.Reflection;

namespace VanRoute.Engine;

/// <summary>
/// Running behaviours that one frame pass walks by index. Removing one leaves a hole, so a pass in progress keeps
/// its indices and never calls a behaviour that stopped earlier in the pass; holes close at the end of the frame.
/// Each behaviour remembers its slot in every list it is in.
/// </summary>
internal sealed class RunList(RunList.Kind kind)
{
    internal enum Kind
    {
        Running,
        Update,
        LateUpdate,
    }

    private readonly List<Behaviour?> _items = new();

    /// <summary>Behaviours in the list, holes not counted.</summary>
    public int Count { get; private set; }

    /// <summary>Slots in use, holes included: the bound of a pass.</summary>
    public int Length => _items.Count;

    public Behaviour? this[int slot] => _items[slot];

    public void Add(Behaviour b)
    {
        SlotOf(b) = _items.Count;
        _items.Add(b);
        Count++;
    }

    public void Remove(Behaviour b)
    {
        ref var slot = ref SlotOf(b);
        if (slot >= 0 && slot < _items.Count && ReferenceEquals(_items[slot], b))
        {
            _items[slot] = null;
            Count--;
        }

        slot = -1;
    }

    public void Compact()
    {
        if (_items.Count == Count)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var b = _items[r];
            if (b is not null)
            {
                SlotOf(b) = w;
                _items[w++] = b;
            }
        }

        _items.RemoveRange(w, _items.Count - w);
    }

    public void CopyTo(List<Behaviour> into)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i] is { IsRunning: true } b)
            {
                into.Add(b);
            }
        }
    }

    private ref int SlotOf(Behaviour b)
    {
        switch (kind)
        {
            case Kind.Update:
                return ref b.UpdateSlot;
            case Kind.LateUpdate:
                return ref b.LateUpdateSlot;
            default:
                return ref b.RunningSlot;
        }
    }
}

/// <summary>Which frame hooks a behaviour type overrides; the frame passes skip behaviours that have none to run.</summary>
[Flags]
internal enum FrameHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
}

internal static class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, FrameHooks> Cache = new();

    public static FrameHooks Of(Type type) => Cache.GetOrAdd(type, static t => Find(t));

    private static FrameHooks Find(Type type)
    {
        var hooks = FrameHooks.None;
        if (Overrides(type, "Update"))
        {
            hooks |= FrameHooks.Update;
        }

        if (Overrides(type, "LateUpdate"))
        {
            hooks |= FrameHooks.LateUpdate;
        }

        return hooks;
    }

    private static bool Overrides(Type type, string hook)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(hook, declared, Type.EmptyTypes);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }

        return false;
    }
}
