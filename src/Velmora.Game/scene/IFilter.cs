namespace Velmora.Game.Scene;

/// <summary>
/// A release filter: the set of kinds onto which an object may be released and which it may hover. Order and duplicates
/// do not count. Each entity owns one for its whole life and fills it in its set-up.
/// </summary>
public class IFilter
{
    /// <summary>The kinds of the ordinary object, in the order they are added (BASKET is listed twice).</summary>
    public static readonly int[] SimpleObjectInteractors =
    {
        ID.GROUND, ID.WALL, ID.OBSTRUCTWALL, ID.GROUNDSURFACE, ID.CHARACTER_HAND, ID.BOUNDARIES, ID.BASKET, ID.CHAIR, ID.BASKET,
        ID.GIFTPACKINGAREA, ID.DUSTBIN, ID.TRASH, ID.OBSTRUCTAREA, ID.CONVEYORBELT, ID.CHARACTER_HEAD, ID.TRAMPOLINE, ID.OBJECTHOLDER,
    };

    private readonly HashSet<int> interactors = new();

    /// <summary>The number of distinct kinds held.</summary>
    public int Count => interactors.Count;

    public void AddInteractors(int[] kinds)
    {
        foreach (var k in kinds) interactors.Add(k);
    }

    public void RemoveInteractors(int[] kinds)
    {
        foreach (var k in kinds) interactors.Remove(k);
    }

    public void Reset() => interactors.Clear();

    public bool IsMatch(int kind) => interactors.Contains(kind);

    public bool IsEmpty() => interactors.Count == 0;
}
