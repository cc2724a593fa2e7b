using System.Diagnostics;
using System.Numerics;

namespace Zanqor.Engine;

/// <summary>
/// The 2D trigger world. Once per physics step it finds every overlapping pair of active colliders
/// on layers that collide and raises trigger enter (when a contact begins), stay (while it lasts) and
/// exit (when it ends) on every active-and-enabled component of both objects. It also answers box,
/// circle and point queries against the colliders as they are placed right now.
/// </summary>
/// <remarks>
/// <para>Broad phase: a uniform grid of <see cref="CellSize"/> cells, hashed, so objects anywhere
/// (far outside the play field too) work and the cost grows with the number of colliders. A collider
/// that covers too many cells is tested against all others instead.</para>
/// <para>Callback order is fixed: first the exits of contacts that ended, then enters and stays, each
/// in order of the pair's collider ids (lower id side first). Contacts are collected before any
/// callback runs, so a callback may move, disable or destroy colliders safely; a contact whose
/// collider was disabled meanwhile gets no further enter or stay.</para>
/// <para>Disabling a collider, deactivating or destroying its object ends its contacts at once:
/// exit goes to the other collider's object only (the survivor), with the disabled collider as
/// <c>other</c>. Pairs on the same object, or on a parent and its child, are contacts like any other.</para>
/// </remarks>
public sealed class PhysicsWorld
{
    public const float DefaultCellSize = 1f;

    // A collider spanning more cells than this is kept out of the grid and tested against everything.
    private const int MaxCellsPerCollider = 64;
    // Cell numbers beyond this (±1M cells) would overflow the hash arithmetic; such colliders go to the large list.
    private const float MaxCellCoord = 1 << 20;

    private const byte EnteredA = 1, EnteredB = 2, Ongoing = EnteredA | EnteredB, Dead = 4;

    private readonly uint[] matrix = new uint[LayerMask.LayerCount];
    private float cellSize = DefaultCellSize, invCell = 1f / DefaultCellSize;

    // Registered colliders and their shapes, by slot.
    private Collider2D[] colliders = new Collider2D[64];
    private Shape[] shapes = new Shape[64];
    private int[] queryMarks = new int[64];
    private int colliderCount;
    private bool dirty = true;
    private uint builtStamp;
    private int queryStamp;

    // Grid: entries sorted by (used layer, bucket); groupStart[g] .. groupStart[g + 1] is group g.
    private Entry[] entries = new Entry[256];
    private int[] groupStart = new int[65];
    private int bucketCount = 64, bucketMask = 63, usedLayerCount;
    private readonly int[] usedLayers = new int[LayerMask.LayerCount];
    private readonly int[] layerSlot = new int[LayerMask.LayerCount];
    private int[] large = new int[16];
    private int largeCount;

    // Contacts of the last step, sorted by key; the next step's are built in the spare arrays and swapped in.
    private Contact[] contacts = new Contact[256], nextContacts = new Contact[256], ended = new Contact[64];
    private ulong[] keys = new ulong[256], nextKeys = new ulong[256];
    // Pairs found this step as slots (a << 32 | b), sorted through an index so no references move while sorting.
    private long[] foundPairs = new long[256];
    private int[] foundOrder = new int[256];
    private int contactCount, nextCount, endedCount, liveContacts;
    private Contact[] exitScratch = new Contact[16];
    private int exitScratchCount;

    private long[] found = new long[64];
    private readonly Collider2D[] single = new Collider2D[1];

    public PhysicsWorld()
    {
        Array.Fill(matrix, uint.MaxValue);
    }

    /// <summary>Side of a grid cell in world units (default 1, suited to colliders of about 0.1 to 1.5 units).</summary>
    public float CellSize
    {
        get => cellSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Cell size must be a positive finite number.");
            cellSize = value;
            invCell = 1f / value;
            dirty = true;
        }
    }

    /// <summary>Colliders taking part in the world now.</summary>
    public int ColliderCount => colliderCount;

    /// <summary>Live contacts as of the last step (less those ended since by a disable).</summary>
    public int ContactCount => liveContacts;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Duration of the last step in <see cref="Stopwatch"/> ticks, callbacks included.</summary>
    public long LastStepTicks { get; private set; }

    /// <summary>Sum of all step durations in <see cref="Stopwatch"/> ticks.</summary>
    public long TotalStepTicks { get; private set; }

    public double LastStepMilliseconds => LastStepTicks * 1000.0 / Stopwatch.Frequency;

    // ---------------- layers ----------------

    /// <summary>Sets whether colliders on layers a and b make contacts (both ways). All pairs collide by default.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (collide) { matrix[a] |= 1u << b; matrix[b] |= 1u << a; }
        else { matrix[a] &= ~(1u << b); matrix[b] &= ~(1u << a); }
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (matrix[a] & (1u << b)) != 0;
    }

    /// <summary>The mask of every layer that collides with the given one.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return unchecked((int)matrix[layer]);
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerMask.LayerCount) throw new ArgumentOutOfRangeException(name, layer, "Layers are numbered 0 to 31.");
    }

    // ---------------- registration ----------------

    // Colliders woken and not destroyed: the slot arrays keep room for all of them, so switching on the
    // copies built ahead grows nothing in the middle of play (the room is made as they wake).
    private int knownColliders;

    // How many of the known colliders are on each layer, and how many layers have any: the broad
    // phase's group table keeps room for those layers at the known count, so a layer that first shows
    // up in play (the first shot) grows nothing.
    private readonly int[] knownPerLayer = new int[LayerMask.LayerCount];
    private int knownLayers;

    internal void Know(int layer)
    {
        if ((uint)layer < LayerMask.LayerCount && knownPerLayer[layer]++ == 0) knownLayers++;
        knownColliders++;
        if (knownColliders <= colliders.Length) return;
        int n = colliders.Length;
        while (n < knownColliders) n *= 2;
        Array.Resize(ref colliders, n);
        Array.Resize(ref shapes, n);
        Array.Resize(ref queryMarks, n);
    }

    internal void Forget(int layer)
    {
        if ((uint)layer < LayerMask.LayerCount && knownPerLayer[layer] > 0 && --knownPerLayer[layer] == 0) knownLayers--;
        if (knownColliders > 0) knownColliders--;
    }

    // The contact and sorting buffers keep room for two contacts per collider that may join, made at
    // the start of the first step after they woke (nothing walks the buffers then), so a field that
    // fills up in the middle of play grows nothing until it is denser than that.
    private const int ContactsPerCollider = 2;
    private int contactRoom = 256;

    private int roomLayers;

    private void KeepContactRoom()
    {
        roomLayers = knownLayers;
        int n = contactRoom;
        while (n < knownColliders * ContactsPerCollider) n *= 2;
        contactRoom = n;
        Room(ref keys, n);
        Room(ref nextKeys, n);
        Room(ref foundPairs, n);
        Room(ref foundOrder, n);
        Room(ref contacts, n);
        Room(ref nextContacts, n);
        Room(ref entries, n);
        int b = 64;
        while (b < knownColliders && b < (1 << 20)) b <<= 1;
        Room(ref groupStart, Math.Max(1, knownLayers) * b + 1);
        if (n >= 1024)
        {
            Room(ref packed, n);
            Room(ref packedSpare, n);
            Room(ref orderSpare, n);
        }
    }

    private static void Room<T>(ref T[] buffer, int n)
    {
        if (buffer.Length < n) Array.Resize(ref buffer, n);
    }

    internal void Register(Collider2D c)
    {
        if (c.world == this) return;
        c.world?.Unregister(c);
        if (colliderCount == colliders.Length)
        {
            int n = colliders.Length * 2;
            Array.Resize(ref colliders, n);
            Array.Resize(ref shapes, n);
            Array.Resize(ref queryMarks, n);
        }
        c.world = this;
        c.slot = colliderCount;
        c.contactCount = 0;
        c.firstContact = -1;
        colliders[colliderCount++] = c;
        dirty = true;
    }

    internal void Unregister(Collider2D c)
    {
        if (c.world != this) return;
        int s = c.slot;
        int last = --colliderCount;
        var moved = colliders[last];
        colliders[s] = moved;
        moved.slot = s;
        colliders[last] = null!;
        shapes[last].Collider = null!;
        c.slot = -1;
        c.world = null;
        dirty = true;
        if (c.contactCount > 0) EndContactsOf(c);
        c.contactCount = 0;
        c.firstContact = -1;
    }

    internal void MarkDirty() => dirty = true;

    // Ends every live contact of a collider that left the world, telling the survivors.
    private void EndContactsOf(Collider2D c)
    {
        int start = exitScratchCount;
        for (int i = c.firstContact; i >= 0 && i < contactCount;)
        {
            ref var e = ref contacts[i];
            if (e.A != c && e.B != c) break;
            i = e.A == c ? e.NextOfA : e.NextOfB;
            if ((e.State & Dead) != 0) continue;
            byte state = e.State;
            e.State = Dead;
            liveContacts--;
            var survivor = e.A == c ? e.B : e.A;
            if (survivor != c) survivor.contactCount--;
            // The survivor hears of the end only if it heard of the beginning.
            byte survivorBit = e.A == c ? EnteredB : EnteredA;
            if (survivor != c && (state & survivorBit) != 0)
            {
                if (exitScratchCount == exitScratch.Length) Array.Resize(ref exitScratch, exitScratch.Length * 2);
                exitScratch[exitScratchCount++] = new Contact { A = survivor, B = c };
            }
        }
        // Exits may disable more colliders; each nested call works above this one's range.
        int end = exitScratchCount;
        for (int i = start; i < end; i++)
        {
            var x = exitScratch[i];
            Send(CallbackKind.Exit, x.A, x.B, -1);
        }
        Array.Clear(exitScratch, start, end - start);
        exitScratchCount = start;
    }

    // ---------------- the step ----------------

    internal void Step(float dt)
    {
        _ = dt;
        long t0 = Stopwatch.GetTimestamp();
        if (knownColliders * ContactsPerCollider > contactRoom || knownLayers != roomLayers) KeepContactRoom();
        Rebuild(forStep: true);
        FindContacts();
        MergeContacts();
        Dispatch();
        long ticks = Stopwatch.GetTimestamp() - t0;
        LastStepTicks = ticks;
        TotalStepTicks += ticks;
        StepCount++;
    }

    private void FindContacts()
    {
        nextCount = 0;
        int B = bucketCount;
        for (int la = 0; la < usedLayerCount; la++)
        {
            uint collidesWith = matrix[usedLayers[la]];
            int aBegin = groupStart[la * B], aEnd = groupStart[(la + 1) * B];
            for (int lb = la; lb < usedLayerCount; lb++)
            {
                if ((collidesWith & (1u << usedLayers[lb])) == 0) continue;
                int idx = aBegin;
                while (idx < aEnd)
                {
                    int bucket = entries[idx].Bucket;
                    int gEnd = groupStart[la * B + bucket + 1];
                    if (la == lb) TestGroups(idx, gEnd, idx, gEnd, same: true);
                    else
                    {
                        int g = lb * B + bucket;
                        TestGroups(idx, gEnd, groupStart[g], groupStart[g + 1], same: false);
                    }
                    idx = gEnd;
                }
            }
        }

        for (int k = 0; k < largeCount; k++)
        {
            int li = large[k];
            ref var a = ref shapes[li];
            uint collidesWith = matrix[a.Layer];
            for (int j = 0; j < colliderCount; j++)
            {
                if (j == li) continue;
                ref var b = ref shapes[j];
                if (!b.Valid || (b.Large && j < li)) continue;
                if ((collidesWith & (1u << b.Layer)) == 0) continue;
                if (a.AabbOverlaps(b) && Shape.Overlaps(a, b)) AddContact(li, j);
            }
        }

        if (nextCount > 1) SortFound();
    }

    // Scratch of the pair sort: packed keys and their items, and the digit counts.
    private ulong[] packed = new ulong[256], packedSpare = new ulong[256];
    private int[] orderSpare = new int[256];
    private readonly int[] digitCounts = new int[1 << RadixBits];
    private const int RadixBits = 11;

    // Puts this step's pairs in key order (each key is unique). Many pairs go through a radix sort of
    // the keys packed to the bits the ids use; a few through the library sort. Both give one order.
    private void SortFound()
    {
        int n = nextCount;
        if (n < 1024) { Array.Sort(nextKeys, foundOrder, 0, n); return; }
        uint maxA = 0, maxB = 0;
        for (int k = 0; k < n; k++)
        {
            ulong key = nextKeys[k];
            maxA = Math.Max(maxA, (uint)(key >> 32));
            maxB = Math.Max(maxB, (uint)key);
        }
        int bitsB = 32 - System.Numerics.BitOperations.LeadingZeroCount(maxB);
        int bitsA = 32 - System.Numerics.BitOperations.LeadingZeroCount(maxA);
        if (packed.Length < n)
        {
            int size = Math.Max(n, packed.Length * 2);
            packed = new ulong[size];
            packedSpare = new ulong[size];
            orderSpare = new int[size];
        }
        for (int k = 0; k < n; k++)
        {
            ulong key = nextKeys[k];
            packed[k] = ((key >> 32) << bitsB) | (uint)key;
        }
        ulong[] src = packed, dst = packedSpare;
        int[] srcItems = foundOrder, dstItems = orderSpare;
        var counts = digitCounts;
        int passes = (bitsA + bitsB + RadixBits - 1) / RadixBits;
        const int mask = (1 << RadixBits) - 1;
        for (int pass = 0; pass < passes; pass++)
        {
            int shift = pass * RadixBits;
            Array.Clear(counts);
            for (int k = 0; k < n; k++) counts[(int)(src[k] >> shift) & mask]++;
            int sum = 0;
            for (int d = 0; d < counts.Length; d++) { int c = counts[d]; counts[d] = sum; sum += c; }
            for (int k = 0; k < n; k++)
            {
                int at = counts[(int)(src[k] >> shift) & mask]++;
                dst[at] = src[k];
                dstItems[at] = srcItems[k];
            }
            (src, dst) = (dst, src);
            (srcItems, dstItems) = (dstItems, srcItems);
        }
        ulong lowMask = (1UL << bitsB) - 1;
        for (int k = 0; k < n; k++) nextKeys[k] = ((src[k] >> bitsB) << 32) | (src[k] & lowMask);
        if (!ReferenceEquals(srcItems, foundOrder)) Array.Copy(srcItems, foundOrder, n);
    }

    // Tests every entry of one group against every entry of another (or each pair once within one group).
    private void TestGroups(int aBegin, int aEnd, int bBegin, int bEnd, bool same)
    {
        var ents = entries;
        for (int i = aBegin; i < aEnd; i++)
        {
            ref var ea = ref ents[i];
            int cx = ea.Cx, cy = ea.Cy;
            float minX = ea.MinX, minY = ea.MinY, maxX = ea.MaxX, maxY = ea.MaxY;
            for (int j = same ? i + 1 : bBegin; j < bEnd; j++)
            {
                ref var eb = ref ents[j];
                if (eb.Cx != cx || eb.Cy != cy) continue;
                if (eb.MinX > maxX || minX > eb.MaxX || eb.MinY > maxY || minY > eb.MaxY) continue;
                // A pair sharing several cells is reported only in the cell holding the corner of their overlap.
                if ((int)MathF.Floor(MathF.Max(minX, eb.MinX) * invCell) != cx) continue;
                if ((int)MathF.Floor(MathF.Max(minY, eb.MinY) * invCell) != cy) continue;
                ref var a = ref shapes[ea.Slot];
                ref var b = ref shapes[eb.Slot];
                if (Shape.Overlaps(a, b)) AddContact(ea.Slot, eb.Slot);
            }
        }
    }

    private void AddContact(int slotX, int slotY)
    {
        if (shapes[slotX].Id > shapes[slotY].Id) (slotX, slotY) = (slotY, slotX);
        // The key arrays swap every step, so each buffer checks its own room.
        if (nextCount == nextKeys.Length) Array.Resize(ref nextKeys, nextCount * 2);
        if (nextCount == foundOrder.Length)
        {
            Array.Resize(ref foundOrder, nextCount * 2);
            Array.Resize(ref foundPairs, nextCount * 2);
        }
        nextKeys[nextCount] = ((ulong)(uint)shapes[slotX].Id << 32) | (uint)shapes[slotY].Id;
        foundPairs[nextCount] = ((long)slotX << 32) | (uint)slotY;
        foundOrder[nextCount] = nextCount;
        nextCount++;
    }

    private static ulong Key(Collider2D x, Collider2D y) => ((ulong)(uint)x.id << 32) | (uint)y.id;

    private void MergeContacts()
    {
        if (nextContacts.Length < nextCount) nextContacts = new Contact[Math.Max(nextCount, nextContacts.Length * 2)];
        for (int k = 0; k < nextCount; k++)
        {
            long pair = foundPairs[foundOrder[k]];
            nextContacts[k] = new Contact
            {
                A = shapes[(int)(pair >> 32)].Collider,
                B = shapes[(int)(pair & 0xFFFFFFFF)].Collider,
                Key = nextKeys[k],
            };
        }
        endedCount = 0;
        int i = 0, j = 0;
        while (true)
        {
            while (i < contactCount && (contacts[i].State & Dead) != 0) i++;
            bool hasPrev = i < contactCount, hasNext = j < nextCount;
            if (!hasPrev && !hasNext) break;
            if (!hasNext || (hasPrev && keys[i] < nextKeys[j]))
            {
                if (endedCount == ended.Length) Array.Resize(ref ended, ended.Length * 2);
                ended[endedCount++] = contacts[i++];
            }
            else if (!hasPrev || nextKeys[j] < keys[i])
            {
                j++;
            }
            else
            {
                nextContacts[j++].State = Ongoing;
                i++;
            }
        }

        Array.Clear(contacts, 0, contactCount);
        (contacts, nextContacts) = (nextContacts, contacts);
        (keys, nextKeys) = (nextKeys, keys);
        contactCount = nextCount;
        liveContacts = nextCount;
        nextCount = 0;

        for (int k = 0; k < colliderCount; k++) { colliders[k].contactCount = 0; colliders[k].firstContact = -1; }
        // Each collider's contacts as a list in index order (built backwards), so ending a collider's
        // contacts visits only its own.
        for (int k = contactCount - 1; k >= 0; k--)
        {
            ref var e = ref contacts[k];
            e.A.contactCount++;
            e.B.contactCount++;
            e.NextOfA = e.A.firstContact;
            e.A.firstContact = k;
            e.NextOfB = e.B.firstContact;
            e.B.firstContact = k;
        }
    }

    private void Dispatch()
    {
        for (int k = 0; k < endedCount; k++)
        {
            var e = ended[k];
            Send(CallbackKind.Exit, e.A, e.B, -1);
            Send(CallbackKind.Exit, e.B, e.A, -1);
        }
        Array.Clear(ended, 0, endedCount);
        endedCount = 0;

        for (int k = 0; k < contactCount; k++)
        {
            byte state = contacts[k].State;
            if ((state & Dead) != 0) continue;
            var a = contacts[k].A;
            var b = contacts[k].B;
            // A lasting contact between objects that do nothing on a stay costs no calls.
            if (state == Ongoing && ((a.GameObject.triggerHandlers | b.GameObject.triggerHandlers) & TriggerHandlers.Stay) == 0) continue;
            var kind = state == Ongoing ? CallbackKind.Stay : CallbackKind.Enter;
            contacts[k].State |= EnteredA;
            Send(kind, a, b, k);
            if ((contacts[k].State & Dead) != 0) continue;
            contacts[k].State |= EnteredB;
            Send(kind, b, a, k);
        }
    }

    private enum CallbackKind { Enter, Stay, Exit }

    // Calls every active-and-enabled component of self's object, stopping if the contact ends meanwhile.
    private void Send(CallbackKind kind, Collider2D self, Collider2D other, int contact)
    {
        var go = self.GameObject;
        if (go == null || !go.ActiveInHierarchy) return;
        // Components whose type keeps the base (empty) callback are passed over: calling them does nothing.
        byte handler = kind switch { CallbackKind.Enter => TriggerHandlers.Enter, CallbackKind.Stay => TriggerHandlers.Stay, _ => TriggerHandlers.Exit };
        if ((go.triggerHandlers & handler) == 0) return;
        var comps = go.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (contact >= 0 && (contacts[contact].State & Dead) != 0) return;
            var c = comps[i];
            if ((c.triggerHandlers & handler) == 0) continue;
            if (!c.enabledCalled || c.destroyed || !go.ActiveInHierarchy) continue;
            try
            {
                switch (kind)
                {
                    case CallbackKind.Enter: c.OnTriggerEnter2D(other); break;
                    case CallbackKind.Stay: c.OnTriggerStay2D(other); break;
                    default: c.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{c}.OnTrigger{kind}2D failed"); }
        }
    }

    internal bool IsTouching(Collider2D x, Collider2D y)
    {
        if (x == y || x.world != this || y.world != this) return false;
        if (x.id > y.id) (x, y) = (y, x);
        int i = Array.BinarySearch(keys, 0, contactCount, Key(x, y));
        return i >= 0 && (contacts[i].State & Dead) == 0;
    }

    // ---------------- shapes and grid ----------------

    // Takes every collider's shape afresh when anything moved or changed since the last rebuild.
    private void Rebuild(bool forStep)
    {
        if (!dirty && builtStamp == Transform.AnyChange)
        {
            if (!forStep) return;
            // Layers are plain object fields: the step checks them before trusting the grid.
            bool same = true;
            for (int i = 0; i < colliderCount && same; i++) same = shapes[i].Layer == colliders[i].GameObject.Layer;
            if (same) return;
        }
        dirty = false;
        builtStamp = Transform.AnyChange;

        Array.Fill(layerSlot, -1);
        usedLayerCount = 0;
        largeCount = 0;
        long total = 0;
        for (int i = 0; i < colliderCount; i++)
        {
            var c = colliders[i];
            ref var s = ref shapes[i];
            s.Collider = c;
            s.Id = c.id;
            s.Layer = c.GameObject.Layer;
            s.Large = false;
            c.ComputeShape(ref s);
            if ((uint)s.Layer >= LayerMask.LayerCount)
            {
                if (!c.warnedLayer) { c.warnedLayer = true; Log.Warning($"{c} is on layer {s.Layer}, outside 0..31; it takes part in nothing."); }
                s.Valid = false;
            }
            if (!s.Valid) continue;
            if (layerSlot[s.Layer] < 0) { layerSlot[s.Layer] = usedLayerCount; usedLayers[usedLayerCount++] = s.Layer; }

            float fx0 = MathF.Floor(s.MinX * invCell), fy0 = MathF.Floor(s.MinY * invCell);
            float fx1 = MathF.Floor(s.MaxX * invCell), fy1 = MathF.Floor(s.MaxY * invCell);
            if (MathF.Abs(fx0) > MaxCellCoord || MathF.Abs(fy0) > MaxCellCoord || MathF.Abs(fx1) > MaxCellCoord || MathF.Abs(fy1) > MaxCellCoord
                || (fx1 - fx0 + 1f) * (fy1 - fy0 + 1f) > MaxCellsPerCollider)
            {
                s.Large = true;
                if (largeCount == large.Length) Array.Resize(ref large, large.Length * 2);
                large[largeCount++] = i;
                continue;
            }
            s.Cx0 = (int)fx0; s.Cy0 = (int)fy0; s.Cx1 = (int)fx1; s.Cy1 = (int)fy1;
            total += (s.Cx1 - s.Cx0 + 1) * (s.Cy1 - s.Cy0 + 1);
        }

        int B = 64;
        while (B < colliderCount && B < (1 << 20)) B <<= 1;
        bucketCount = B;
        bucketMask = B - 1;
        int groups = usedLayerCount * B;
        if (groupStart.Length < groups + 1) groupStart = new int[Math.Max(groups + 1, groupStart.Length * 2)];
        Array.Clear(groupStart, 0, groups + 1);
        if (entries.Length < total) entries = new Entry[Math.Max((int)total, entries.Length * 2)];

        // Counting sort by (layer, bucket): count, turn counts into group ends, then fill backwards.
        for (int i = 0; i < colliderCount; i++)
        {
            ref var s = ref shapes[i];
            if (!s.Valid || s.Large) continue;
            int baseKey = layerSlot[s.Layer] * B;
            for (int cy = s.Cy0; cy <= s.Cy1; cy++)
                for (int cx = s.Cx0; cx <= s.Cx1; cx++) groupStart[baseKey + Hash(cx, cy)]++;
        }
        for (int g = 1; g < groups; g++) groupStart[g] += groupStart[g - 1];
        groupStart[groups] = (int)total;
        for (int i = 0; i < colliderCount; i++)
        {
            ref var s = ref shapes[i];
            if (!s.Valid || s.Large) continue;
            int baseKey = layerSlot[s.Layer] * B;
            for (int cy = s.Cy0; cy <= s.Cy1; cy++)
                for (int cx = s.Cx0; cx <= s.Cx1; cx++)
                {
                    int bucket = Hash(cx, cy);
                    int at = --groupStart[baseKey + bucket];
                    entries[at] = new Entry { Cx = cx, Cy = cy, Slot = i, Bucket = bucket, MinX = s.MinX, MinY = s.MinY, MaxX = s.MaxX, MaxY = s.MaxY };
                }
        }
    }

    private int Hash(int cx, int cy) => unchecked((cx * 73856093) ^ (cy * 19349663)) & bucketMask;

    // ---------------- queries ----------------

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders on the masked layers that overlap the box
    /// (centre, full size, turned by degrees), in order of collider id, and returns how many it wrote
    /// (at most the buffer's length). Allocates nothing.
    /// </summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angleDegrees, int layerMask, Collider2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var q = Shape.Box(center, size, angleDegrees);
        return Query(in q, layerMask, results);
    }

    /// <summary>The first collider (lowest id) overlapping the box, or null.</summary>
    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angleDegrees, int layerMask = LayerMask.Everything) =>
        First(OverlapBox(center, size, angleDegrees, layerMask, single));

    /// <summary>Like <see cref="OverlapBox(Vector2, Vector2, float, int, Collider2D[])"/> for a circle.</summary>
    public int OverlapCircle(Vector2 center, float radius, int layerMask, Collider2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var q = Shape.Circle(center, radius);
        return Query(in q, layerMask, results);
    }

    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = LayerMask.Everything) =>
        First(OverlapCircle(center, radius, layerMask, single));

    /// <summary>The colliders whose shape contains the point (edges included).</summary>
    public int OverlapPoint(Vector2 point, int layerMask, Collider2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var q = Shape.Circle(point, 0f);
        return Query(in q, layerMask, results);
    }

    public Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.Everything) =>
        First(OverlapPoint(point, layerMask, single));

    private Collider2D? First(int n)
    {
        var c = n > 0 ? single[0] : null;
        single[0] = null!;
        return c;
    }

    private int Query(in Shape q, int layerMask, Collider2D[] results)
    {
        if (!q.Valid || results.Length == 0 || layerMask == 0 || colliderCount == 0) return 0;
        Rebuild(forStep: false);
        if (++queryStamp == int.MaxValue) { Array.Clear(queryMarks); queryStamp = 1; }
        int count = 0;

        float fx0 = MathF.Floor(q.MinX * invCell), fy0 = MathF.Floor(q.MinY * invCell);
        float fx1 = MathF.Floor(q.MaxX * invCell), fy1 = MathF.Floor(q.MaxY * invCell);
        float cells = (fx1 - fx0 + 1f) * (fy1 - fy0 + 1f);
        if (cells > Math.Max(64, colliderCount) || MathF.Abs(fx0) > MaxCellCoord || MathF.Abs(fy0) > MaxCellCoord
            || MathF.Abs(fx1) > MaxCellCoord || MathF.Abs(fy1) > MaxCellCoord)
        {
            // A query wider than the grid is cheaper as one pass over every collider.
            for (int i = 0; i < colliderCount; i++) Consider(i, in q, layerMask, ref count);
        }
        else
        {
            int cx0 = (int)fx0, cy0 = (int)fy0, cx1 = (int)fx1, cy1 = (int)fy1, B = bucketCount;
            for (int cy = cy0; cy <= cy1; cy++)
                for (int cx = cx0; cx <= cx1; cx++)
                {
                    int h = Hash(cx, cy);
                    for (int l = 0; l < usedLayerCount; l++)
                    {
                        int g = l * B + h;
                        for (int k = groupStart[g], end = groupStart[g + 1]; k < end; k++)
                        {
                            ref var e = ref entries[k];
                            if (e.Cx == cx && e.Cy == cy) Consider(e.Slot, in q, layerMask, ref count);
                        }
                    }
                }
            for (int k = 0; k < largeCount; k++) Consider(large[k], in q, layerMask, ref count);
        }

        if (count > 1) found.AsSpan(0, count).Sort();
        int n = Math.Min(count, results.Length);
        for (int k = 0; k < n; k++) results[k] = shapes[(int)(found[k] & 0xFFFFFFFF)].Collider;
        return n;
    }

    private void Consider(int slot, in Shape q, int layerMask, ref int count)
    {
        if (queryMarks[slot] == queryStamp) return;
        queryMarks[slot] = queryStamp;
        ref var s = ref shapes[slot];
        if (!s.Valid) return;
        int layer = s.Collider.GameObject.Layer;
        if ((uint)layer >= LayerMask.LayerCount || (layerMask & (1 << layer)) == 0) return;
        if (!q.AabbOverlaps(s) || !Shape.Overlaps(q, s)) return;
        if (count == found.Length) Array.Resize(ref found, found.Length * 2);
        found[count++] = ((long)s.Id << 32) | (uint)slot;
    }

    private struct Entry
    {
        public int Cx, Cy, Slot, Bucket;
        public float MinX, MinY, MaxX, MaxY;
    }

    private struct Contact
    {
        public Collider2D A, B;
        public ulong Key;
        public byte State;
        // The next contact (higher index) of A and of B in this step's list, or -1.
        public int NextOfA, NextOfB;
    }
}
