using Velmora.Engine.Core;
using Velmora.Game.Core;
using Velmora.Game.Services;

namespace Velmora.Game.Scene;

// Where a let-go object ends up: the entity it hovers, then every entity it overlaps (nearest first), then the main ground.
public abstract partial class IObject
{
    /// <summary>
    /// The drop resolution. The palette mark is cleared; a static object stops there. Otherwise the hover target is left
    /// and offered the object first; then each overlapped entity in depth order takes it when the release filter allows
    /// its kind and it accepts (one that became this object's child is passed over), or else it combines with it (which
    /// ends the release at once), obstructs it, or merges with it. When none of them does, the main ground places it.
    /// The hover target is cleared in every case.
    /// </summary>
    public virtual void OnReleased()
    {
        IsGeneratedFromPalette = false;
        if (isStatic) return;

        var sys = ISystem;
        IEntity? handler = null, obstruction = null;
        try
        {
            var target = hoverInteractor;
            if (target is not null)
            {
                OnHoverExit(target);
                if (target.Alive && OnHandleInteractor(target)) handler = target;
            }
            if (handler is null)
            {
                foreach (var candidate in GetCastedInteractors())
                {
                    if (onReleaseFilter.IsMatch(candidate.id) && OnHandleInteractor(candidate))
                    {
                        if (candidate.Object.Parent == Object) continue; // it became this object's child: not a taker
                        handler = candidate;
                        break;
                    }
                    if (sys?.ComboSystem is { } combos && combos.HandleCombination(this, candidate))
                    {
                        hoverInteractor = null;
                        return;
                    }
                    if (candidate.OnObstructInteractee(this))
                    {
                        obstruction = candidate;
                        break;
                    }
                    if (sys?.mergerSystem?.OnMergerSystem(this, candidate) is not null)
                    {
                        handler = candidate;
                        break;
                    }
                }
            }
        }
        catch (Exception ex)
        {
            // A failing candidate must not leave the object floating at the drag depth: the floor takes it.
            Log.Error("Release of " + Name + " failed; the floor takes it.", Name);
            Log.Exception(ex, Name);
            hoverInteractor = null;
            sys?.mainGround?.OnHandleInteractee(this);
            return;
        }

        if (handler is not null)
        {
            if (SceneBuilder.Instance?.IsSceneLoading() != true)
            {
                // The town mode's event name is one of two constants: nothing is built for it per let-go.
                var eventName = sys?.townMode == InteractiveSystem.PremadeTownMode ? EventName.PR_Interaction : EventName.CR_Interaction;
                AnalyticsManager.Builder.Send(eventName, ParameterName.Interaction, InteractionText(handler));
            }
            // The line's parts are joined by the log's writer, not on the frame.
            Log.Info(Name, " handled By ", handler.ToString(), handler.Alive ? handler.Name : null);
        }
        else if (obstruction is not null)
        {
            Log.Info(Name, " obstructed By ", obstruction.ToString(), obstruction.Alive ? obstruction.Name : null);
        }
        else
        {
            sys?.mainGround?.OnHandleInteractee(this);
        }
        hoverInteractor = null;
    }

    /// <summary>"&lt;object&gt; interacted with &lt;taker&gt;" (cleaned names; the taker is the nearest wrapper, else the
    /// entity). An object goes back and forth between a few takers, so the texts of its last few pairs are kept, keyed on
    /// the names as they are (cleaning a name that holds "(Clone)" makes a new string every time).</summary>
    private string InteractionText(IEntity handler)
    {
        var taker = handler.Object.GetComponentInParent<IOWrapper>(includeInactive: true) ?? (IEntity)handler;
        var self = Name;
        var takerName = taker.Name;
        interactionTexts ??= new (string, string, string)[InteractionTextsKept];
        foreach (var (s, t, text) in interactionTexts)
            if (ReferenceEquals(s, self) && ReferenceEquals(t, takerName)) return text;
        var made = ChangeObjectName(self) + " interacted with " + ChangeObjectName(takerName);
        interactionTexts[nextInteractionText] = (self, takerName, made);
        nextInteractionText = (nextInteractionText + 1) % InteractionTextsKept;
        return made;
    }

    private const int InteractionTextsKept = 4;
    private (string Self, string Taker, string Text)[]? interactionTexts;
    private int nextInteractionText;
}
