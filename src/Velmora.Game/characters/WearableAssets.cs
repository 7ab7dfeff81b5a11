using Velmora.Engine.Content;

namespace Velmora.Game.Characters;

// The creator's asset descriptors: the apply operations of the wear and skin handlers read one GUID field of each.

public class WearableAsset { }

public class HeadWearAsset : WearableAsset { public string headWearGuid = ""; }
public class EyeWearAsset : WearableAsset { public string eyeWearGuid = ""; }
public class FootWearAsset : WearableAsset { public string footWearGuid = ""; }
public class NeckWearAsset : WearableAsset { public string neckWearGuid = ""; }
public class HairAsset : WearableAsset { public string backHairGuid = "", foreHairGuid = ""; }
public class BeardAsset : WearableAsset { public string beardGuid = ""; }
public class EyebrowsAsset : WearableAsset { public string eyebrowGuid = ""; }
public class FaceAsset : WearableAsset { public string faceGuid = ""; }
public class FaceTattoAsset : WearableAsset { public string faceTattooGuid = ""; }
public class HornAsset : WearableAsset { public string hornGuid = ""; }
public class MouthAsset : WearableAsset { public string mouthGuid = ""; }
public class NoseAsset : WearableAsset { public string noseGuid = ""; }
public class TailAsset : WearableAsset { public string tailGuid = ""; }
public class NewBornBodyAsset : WearableAsset { public string bodyGuid = ""; }
public class WingAsset : WearableAsset { public string wingGuid = ""; }

/// <summary>A hair style: the two hair sprite GUIDs.</summary>
public sealed record HairStyle
{
    public string backHairGuid { get; init; } = "";
    public string foreHairGuid { get; init; } = "";
}

/// <summary>One facial expression: its sprites by GUID and its effect.</summary>
public class AnimationInfo
{
    public Sprite? thumbnail;
    public string animationName = "";
    public string eyeSpriteGuid = "";
    public string eyebrowSpriteGuid = "";
    public string mouthSpriteGuid = "";
    public string particleEffectsPath = "";
    public string interactSfx = "sfx_expression default interaction";
}
