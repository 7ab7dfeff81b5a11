using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>A toy car (kind TOYCAR): shelves, table tops, baskets and chairs neither take nor stop it.</summary>
public class IOToyCar : IOSimple
{
    public override void Init()
    {
        base.Init();
        id = ID.TOYCAR;
    }
}
