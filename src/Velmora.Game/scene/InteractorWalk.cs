using System.Collections;
using Velmora.Engine.Physics;

namespace Velmora.Game.Scene;

/// <summary>
/// One walk over the entities a dragged object overlaps (see <see cref="IObject.GetCastedInteractors"/>). The physics query
/// runs when the walk is first advanced and fills this walk's own buffer; results come nearest the camera first, and each run
/// of results whose z rises by less than 0.07 from one to the next (any decrease counts) is re-ordered by squared distance
/// to the object. Results that are not a registered entity's main collider, the object itself and its descendants are
/// passed over. An object keeps one walk and reuses it; disposing the enumerator closes the walk.
/// </summary>
public sealed class InteractorWalk : IEnumerable<IEntity>, IEnumerator<IEntity>
{
    public const float DepthRunStep = 0.07f;

    private readonly IObject owner;
    private readonly Collider2D[] results = new Collider2D[IObject.MaxOverlaps];
    private readonly float[] distances = new float[IObject.MaxOverlaps];
    private int count;
    private int index;
    private bool queried;
    private IEntity? current;

    internal InteractorWalk(IObject owner) { this.owner = owner; }

    /// <summary>True between <see cref="Begin"/> and <see cref="Dispose"/>.</summary>
    public bool InUse { get; private set; }

    /// <summary>The number of raw query results (valid once the walk has been advanced).</summary>
    public int ResultCount => count;

    internal InteractorWalk Begin()
    {
        InUse = true;
        queried = false;
        count = 0;
        index = -1;
        current = null;
        return this;
    }

    public InteractorWalk GetEnumerator() => this;
    IEnumerator<IEntity> IEnumerable<IEntity>.GetEnumerator() => this;
    IEnumerator IEnumerable.GetEnumerator() => this;

    public IEntity Current => current!;
    object IEnumerator.Current => current!;

    public bool MoveNext()
    {
        if (!queried) Query();
        var sys = owner.LinkedSystem ?? owner.ISystem;
        if (sys is null) return false;
        var own = owner.Transform;
        while (++index < count)
        {
            var e = sys.GetIEntityByInstanceId(results[index].InstanceId);
            if (e is null || e == owner || e.Transform.IsChildOf(own)) continue;
            current = e;
            return true;
        }
        current = null;
        return false;
    }

    private void Query()
    {
        queried = true;
        count = owner.QueryOverlaps(results);
        var origin = owner.Transform.Position;
        for (int i = 0; i < count; i++) distances[i] = (results[i].Transform.Position - origin).LengthSquared();
        int runStart = 0;
        float previousZ = count > 0 ? results[0].Transform.Position.Z : 0f;
        for (int i = 1; i <= count; i++)
        {
            bool joins = false;
            if (i < count)
            {
                float z = results[i].Transform.Position.Z;
                joins = z - previousZ < DepthRunStep;
                previousZ = z;
            }
            if (joins) continue;
            if (i - runStart >= 2) SortRun(runStart, i);
            runStart = i;
        }
    }

    /// <summary>Exchange sort of [start, end) by distance: each place takes every later entry that is strictly nearer.</summary>
    private void SortRun(int start, int end)
    {
        for (int a = start; a < end - 1; a++)
        {
            for (int b = a + 1; b < end; b++)
            {
                if (distances[b] < distances[a])
                {
                    (distances[a], distances[b]) = (distances[b], distances[a]);
                    (results[a], results[b]) = (results[b], results[a]);
                }
            }
        }
    }

    public void Reset() => index = -1;

    public void Dispose()
    {
        Array.Clear(results, 0, count);
        count = 0;
        current = null;
        InUse = false;
    }
}
