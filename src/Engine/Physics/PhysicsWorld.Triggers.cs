using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace ElementHeist.Engine.Physics;

// Trigger overlaps: found after each step with the tree and the narrow phase (Jitter's own contact events miss
// kinematic–static pairs and report false exits when bodies sleep), then compared with the previous step's.
public sealed partial class PhysicsWorld
{
    private static readonly Comparison<TriggerRecord> EventOrder = CompareEvents;
    private readonly Dictionary<long, PairState> _pairs = [];
    private readonly List<TriggerRecord> _events = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<ColliderEntry> _nearby = [];
    // The triggers among the entries, in the entries' order; made again after an entry comes, goes or switches.
    private readonly List<ColliderEntry> _triggers = [];
    private bool _triggersStale = true;
    private int _stamp;

    // Room kept, when a scene is built, for the overlaps each trigger may have at once and for colliders that
    // come during play (footprints, pickups dropped back, shown props).
    private const int PairsPerTrigger = 4;
    private const int CollidersComingInPlay = 64;

    /// <summary>The scene is built: the trigger pass makes its room now, so a crowd gathering in zones grows nothing.</summary>
    internal void OnSceneBuilt()
    {
        var triggers = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].IsTrigger)
            {
                triggers++;
            }
        }

        var room = PairsPerTrigger * (triggers + CollidersComingInPlay);
        _pairs.EnsureCapacity(room);
        _events.EnsureCapacity(room);
        _entries.EnsureCapacity(_entries.Count + CollidersComingInPlay);
        _triggers.EnsureCapacity(_entries.Capacity);
        _nearby.EnsureCapacity(CollidersComingInPlay);
        _liveColliders.EnsureCapacity(_entries.Capacity);
        _syncQueue.EnsureCapacity(_entries.Capacity);
        // Colliders switched off keep their bodies here; many at once (a trail of footprints fading) grew it.
        _parked.EnsureCapacity(_parked.Count + _entries.Capacity);
        for (var layer = 0; layer < _onLayer.Length; layer++)
        {
            if (_onLayer[layer] is { } list)
            {
                list.EnsureCapacity(list.Count + CollidersComingInPlay);
            }
            else if (Layers.NameOf(layer) is not null)
            {
                _onLayer[layer] = new List<ColliderEntry>(CollidersComingInPlay);
            }
        }

        MakeJitterRoom();
    }

    private void UpdateTriggers()
    {
        _stamp++;
        _events.Clear();
        FlushGrid();
        if (_triggersStale)
        {
            _triggersStale = false;
            _triggers.Clear();
            // Room for every entry, so triggers coming in mid-level (spawned pickups, footprints) do not grow it.
            _triggers.EnsureCapacity(_entries.Count);
            for (var i = 0; i < _entries.Count; i++)
            {
                if (_entries[i].IsTrigger)
                {
                    _triggers.Add(_entries[i]);
                }
            }
        }

        for (var i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (!t.IsTrigger || t.Collider.IsDestroyed)
            {
                continue;
            }

            var mask = Layers.TriggerMask(t.Collider.SceneObject.Layer);
            if (!UseGridForTriggers && LiveOnLayers(mask) <= FewOnLayers)
            {
                FewQuery(t.WorldBox, mask, _nearby);
            }
            else
            {
                GridQuery(t.WorldBox, mask, _nearby);
            }

            for (var k = 0; k < _nearby.Count; k++)
            {
                var o = _nearby[k];
                if (!Reaches(t, o) || !Overlap(t, o))
                {
                    continue;
                }

                var first = t.Collider.Sequence <= o.Collider.Sequence ? t : o;
                var second = first == t ? o : t;
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, PairKey(t, o), out var exists);
                if (!exists)
                {
                    pair.A = first;
                    pair.B = second;
                    first.PairCount++;
                    second.PairCount++;
                }

                pair.Stamp = _stamp;
                _events.Add(new TriggerRecord(first, second, exists ? TriggerEvent.Stay : TriggerEvent.Enter));
            }
        }

        foreach (var (key, pair) in _pairs)
        {
            if (pair.Stamp != _stamp)
            {
                _events.Add(new TriggerRecord(pair.A, pair.B, TriggerEvent.Exit));
                pair.A.PairCount--;
                pair.B.PairCount--;
                _pairs.Remove(key);
            }
        }

        _events.Sort(EventOrder);
    }

    // Live entries by layer. Most triggers look for layers with a handful of colliders on the board (the player's
    // body, the guards'), where testing those few beats walking the cells the trigger covers.
    private const int FewOnLayers = 12;
    private readonly List<ColliderEntry>[] _onLayer = new List<ColliderEntry>[32];

    /// <summary>Every trigger asks the grid, however few colliders its layers have (the two must agree; tests compare them).</summary>
    internal bool UseGridForTriggers { get; set; }

    private void ListOnLayer(ColliderEntry e)
    {
        var layer = System.Numerics.BitOperations.TrailingZeroCount(e.LayerBit);
        (_onLayer[layer] ??= new List<ColliderEntry>(CollidersComingInPlay)).Add(e);
        e.ListedLayer = layer;
    }

    private void UnlistFromLayer(ColliderEntry e)
    {
        if (e.ListedLayer >= 0)
        {
            _onLayer[e.ListedLayer].Remove(e);
            e.ListedLayer = -1;
        }
    }

    private int LiveOnLayers(int mask)
    {
        var count = 0;
        for (var layers = (uint)mask; layers != 0; layers &= layers - 1)
        {
            count += _onLayer[System.Numerics.BitOperations.TrailingZeroCount(layers)]?.Count ?? 0;
        }

        return count;
    }

    /// <summary>
    /// What <see cref="GridQuery"/> finds, from the entries of the layers themselves: those filed in a cell the box
    /// covers (or tested everywhere) whose boxes meet it, in another order (the trigger pass sorts what it makes of
    /// them). Asking where each is filed, not only its box, keeps a body the simulation moved past its cells as the
    /// grid has it.
    /// </summary>
    private void FewQuery(in JBoundingBox box, int mask, List<ColliderEntry> found)
    {
        found.Clear();
        GridCells(in box, out var x0, out var z0, out var x1, out var z1);
        // No cell at all (a box off the grid): as in the grid, only those tested everywhere.
        var cells = x0 <= x1 && z0 <= z1;
        for (var layers = (uint)mask; layers != 0; layers &= layers - 1)
        {
            if (_onLayer[System.Numerics.BitOperations.TrailingZeroCount(layers)] is not { } list)
            {
                continue;
            }

            for (var i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (!e.GridLarge && (!cells || e.GridX0 < 0 || e.GridX1 < x0 || e.GridX0 > x1 || e.GridZ1 < z0 || e.GridZ0 > z1))
                {
                    continue;
                }

                if (Meets(e.WorldBox, box))
                {
                    found.Add(e);
                }
            }
        }
    }

    private bool Reaches(ColliderEntry trigger, ColliderEntry other)
    {
        if (other == trigger || !other.Live || other.Collider.IsDestroyed)
        {
            return false;
        }

        // Two triggers meet once: from the one registered first.
        if (other.IsTrigger && other.Id < trigger.Id)
        {
            return false;
        }

        var a = trigger.Collider.SceneObject;
        var b = other.Collider.SceneObject;
        return a != b && Layers.ReachesTriggers(a.Layer, b.Layer);
    }

    private static bool Overlap(ColliderEntry a, ColliderEntry b)
    {
        var sa = a.Shape;
        var sb = b.Shape;
        var oa = a.Orientation;
        var ob = b.Orientation;
        var pa = a.Position;
        var pb = b.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }

    private void DeliverTriggerEvents()
    {
        var count = _events.Count;
        for (var i = 0; i < count && i < _events.Count; i++)
        {
            var ev = _events[i];
            if (!Present(ev.A) || !Present(ev.B))
            {
                continue;
            }

            SendToObject(ev.A, ev.B, ev.Kind);
            if (Present(ev.A) && Present(ev.B))
            {
                SendToObject(ev.B, ev.A, ev.Kind);
            }
        }

        _events.Clear();
    }

    // A callback may switch either side off; from then on its overlaps are gone without a word.
    private static bool Present(ColliderEntry e) =>
        e.Live && !e.Collider.IsDestroyed && e.Collider.SceneObject.ActiveInHierarchy;

    private void SendToObject(ColliderEntry self, ColliderEntry other, TriggerEvent kind)
    {
        var comps = self.Collider.SceneObject.Components;
        // Components added by a callback join from the next step.
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            _world.SendTrigger(comps[i], kind, other.Collider);
        }
    }

    private void RemovePairsOf(ColliderEntry e)
    {
        if (e.PairCount == 0)
        {
            return;
        }

        foreach (var (key, pair) in _pairs)
        {
            if (pair.A == e || pair.B == e)
            {
                pair.A.PairCount--;
                pair.B.PairCount--;
                _pairs.Remove(key);
            }
        }

        e.PairCount = 0;
    }

    private static long PairKey(ColliderEntry a, ColliderEntry b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private static int CompareEvents(TriggerRecord x, TriggerRecord y)
    {
        var c = ((int)x.Kind).CompareTo((int)y.Kind);
        if (c != 0)
        {
            return c;
        }

        c = x.A.Collider.Sequence.CompareTo(y.A.Collider.Sequence);
        return c != 0 ? c : x.B.Collider.Sequence.CompareTo(y.B.Collider.Sequence);
    }

    private struct PairState
    {
        public ColliderEntry A;
        public ColliderEntry B;
        public int Stamp;
    }

    private readonly record struct TriggerRecord(ColliderEntry A, ColliderEntry B, TriggerEvent Kind);

    /// <summary>Collects tree query results into a reused list, so queries allocate nothing.</summary>
    private readonly struct ListSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
