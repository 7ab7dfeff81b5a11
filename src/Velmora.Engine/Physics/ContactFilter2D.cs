namespace Velmora.Engine.Physics;

/// <summary>
/// Which colliders an overlap query accepts. The default accepts every layer and leaves triggers out;
/// set <see cref="UseTriggers"/> to include them.
/// </summary>
public struct ContactFilter2D
{
    /// <summary>Trigger colliders are reported too.</summary>
    public bool UseTriggers;

    /// <summary>Only colliders whose object's layer is in <see cref="LayerMask"/> are reported.</summary>
    public bool UseLayerMask;

    public int LayerMask;

    /// <summary>Restricts the filter to the layers in <paramref name="mask"/>.</summary>
    public void SetLayerMask(int mask)
    {
        LayerMask = mask;
        UseLayerMask = true;
    }

    internal readonly bool Accepts(Collider2D c) =>
        (UseTriggers || !c.IsTrigger) && (!UseLayerMask || Physics2D.InMask(c.Object.Layer, LayerMask));
}
