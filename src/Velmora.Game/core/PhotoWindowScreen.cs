using Velmora.Engine.Animation;
using Velmora.Engine.Content;
using Velmora.Engine.UI;

namespace Velmora.Game.Core;

/// <summary>One picture full screen, registered as "PhotoWindowScreen"; the opener sets the picture before showing it.</summary>
public class PhotoWindowScreen : UIScreen
{
    public const string EnterState = "anim0";

    public Image? photo;
    public Animator? animator;

    public override void Init() { }
    public override void UIUpdate() { }

    public void SetPhoto(Sprite? picture)
    {
        if (photo is not null) photo.Sprite = picture;
    }

    public override void OnEnter(UIScreen? prev) => animator?.Play(EnterState);

    public void ExitScreen() => OnBack();
}
