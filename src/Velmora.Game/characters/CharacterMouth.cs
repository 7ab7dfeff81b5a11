using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>A character's mouth (kind CHARACTER_MOUTH): food held over it opens it.</summary>
public class CharacterMouth : CharacterPart
{
    public override void Init() => id = ID.CHARACTER_MOUTH;

    /// <summary>Food is held over the mouth.</summary>
    public virtual void OpenMouth(IOEatable food) { }

    /// <summary>The food moved away.</summary>
    public virtual void CloseMouth(IOEatable food) { }

    /// <summary>A tool is held over the mouth (its hover went in).</summary>
    public virtual void OpenMouth(IOHover tool) { }

    /// <summary>The tool left the mouth.</summary>
    public virtual void CloseMouth(IOHover tool) { }
}
