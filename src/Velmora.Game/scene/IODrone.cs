using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

/// <summary>
/// The toy drone: a tap makes it take off (rotors, motor sound, the scene's joystick slides up) and the joystick steers it
/// about the room at flight depth while the camera follows near the edges; a tap or the joystick's stop button lands it on
/// what lies below. Landed, it is dragged like any object. Partitions never push it.
/// </summary>
public class IODrone : IObject
{
    public const float FlightZ = -40f;
    public const float MinFlightY = -10.5f;
    public const float MaxFlightY = -1.5f;
    public const float MaxTilt = 8f;
    public const string LandedState = "anim0";
    public const string FlyingState = "anim1";

    /// <summary>Kinds a drone may land on.</summary>
    public static readonly int[] ReleaseKinds = { ID.GROUND, ID.WALL, ID.GROUNDSURFACE, ID.BOUNDARIES, ID.BASKET, ID.DUSTBIN, ID.TRASH };

    /// <summary>The template of the on-screen joystick (a canvas holding a <see cref="DroneJoystick"/>).</summary>
    public Template? joystickCanvas;
    /// <summary>World units per second at full deflection.</summary>
    public float flyingSpeed = 12f;
    [NonSerializedField] public bool isFlying;
    public Animator? animator;
    [NonSerializedField] public float angle;
    [NonSerializedField] public float rotSmoothDampVelocity;
    /// <summary>Smoothing time of the tilt, seconds.</summary>
    public float angleSettleTime = 0.38f;
    [NonSerializedField] public AudioSource? audioSource;
    [NonSerializedField] public DroneJoystick? joystick;

    public override void Init()
    {
        base.Init();
        id = ID.DRONE;
        onReleaseFilter.AddInteractors(ReleaseKinds);
        audioSource = GetComponent<AudioSource>();
        var sys = ISystem;
        if (sys is null) return;
        sys.droneController ??= new DroneController(sys);
        joystick = joystickCanvas is null ? null : sys.droneController.GetDroneController(joystickCanvas);
    }

    public override void OnRegistered()
    {
        base.OnRegistered();
        // A drone saved in flight comes back landed and settles on what lies below once the room has loaded.
        if (ISystem is { IsSceneRunning: false } sys) sys.AddOnSceneLoaded(ReleaseOnLoad);
    }

    private void ReleaseOnLoad()
    {
        ISystem?.RemoveOnSceneLoaded(ReleaseOnLoad);
        if (Alive && !isFlying) OnReleased();
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        bool wasFlying = isFlying;
        if (wasFlying)
        {
            SetParent(null, null);
            audioSource?.Stop();
        }
        else
        {
            audioSource?.Play();
        }
        if (joystick?.stopButton is { } stop) stop.Object.SetActive(!wasFlying);
        ToggleDroneState(!wasFlying);
        ISystem?.droneController?.ToggleDroneController(isFlying ? State.Visible : State.Hidden, this);
        return true;
    }

    /// <summary>Takes off or lands; a landing releases the drone onto what lies under it and stops the motor. Landing a
    /// landed drone does nothing.</summary>
    public void ToggleDroneState(bool flying)
    {
        if (!flying && !isFlying) return;
        isFlying = flying;
        if (animator is { Alive: true } a && a.IsActiveAndEnabled) a.Play(flying ? FlyingState : LandedState);
        if (!flying)
        {
            OnReleased();
            audioSource?.Stop();
        }
    }

    public override void IUpdate()
    {
        if (!isFlying)
        {
            base.IUpdate();
            return;
        }
        float dt = Runtime.Time.DeltaTime;
        var stick = joystick is { Alive: true } j ? j : null;
        float h = stick?.Horizontal ?? 0f;
        var dir = stick?.Direction ?? Vector2.Zero;

        angle -= h;
        angle = SmoothDamp.Step(angle, 0f, ref rotSmoothDampVelocity, angleSettleTime, dt);
        angle = Math.Clamp(angle, -MaxTilt, MaxTilt);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);

        var sys = ISystem;
        var p = Transform.Position;
        float x = p.X + dir.X * dt * flyingSpeed;
        if (sys?.scrollingListner is { Alive: true } scroller) x = Math.Clamp(x, scroller.Left, MathF.Max(scroller.Left, scroller.Right));
        float y = Math.Clamp(p.Y + dir.Y * dt * flyingSpeed, MinFlightY, MaxFlightY);
        Position = new Vector3(x, y, FlightZ);

        if (sys?.Camera is { Alive: true } camera && sys.scrollingListner is { Alive: true } s)
        {
            var v = camera.WorldToViewportPoint(Transform.Position);
            s.AutoScroll(new Vector2(v.X - 0.6f, v.Y - 0.6f), 1);
        }
    }
}

/// <summary>
/// The scene's one drone joystick and the drone it steers. It makes the joystick once, under the camera, and slides it up
/// from below the screen while a drone flies and back down when none does.
/// </summary>
public sealed class DroneController
{
    public const float HiddenY = -150f;
    public const float SlideRange = 300f;

    public State isDroneControllerShowing = State.Hidden;
    public float controllerVisibility;
    public IODrone? currentDrone;
    public RectTransform? droneControllerTransform;
    public DroneJoystick? joystick;
    public readonly InteractiveSystem iSystem;

    public DroneController(InteractiveSystem system) => iSystem = system;

    /// <summary>The joystick, made at the first call from <paramref name="template"/> under the camera.</summary>
    public DroneJoystick? GetDroneController(Template template)
    {
        if (joystick is { Alive: true }) return joystick;
        var parent = iSystem.Camera is { Alive: true } cam ? cam.Object : iSystem.Object;
        var copy = Instantiation.Instantiate(template, parent);
        copy.Transform.LocalPosition = new Vector3(-200f, 0f, 0f);
        copy.Transform.LocalRotation = Quaternion.Identity;
        joystick = copy.GetComponentInChildren<DroneJoystick>(includeInactive: true);
        if (joystick is null)
        {
            Log.Error("The drone's joystick template holds no joystick.", template.Name);
            return null;
        }
        droneControllerTransform = joystick.Transform as RectTransform;
        if (droneControllerTransform is not null) droneControllerTransform.AnchoredPosition = new Vector2(0f, HiddenY);
        return joystick;
    }

    /// <summary>Shows or hides the joystick; the drone flying until now lands, and <paramref name="drone"/> flies when
    /// shown.</summary>
    public void ToggleDroneController(State state, IODrone? drone)
    {
        isDroneControllerShowing = state;
        if (currentDrone is { Alive: true } previous) previous.ToggleDroneState(false);
        currentDrone = state == State.Visible ? drone : null;
    }

    /// <summary>Once per frame: the visibility eases toward the requested state at rate 8 per second.</summary>
    public void UpdateDroneControllerPosition()
    {
        if (joystick is not { Alive: true }) return;
        float shown = isDroneControllerShowing == State.Visible ? 1f : 0f;
        controllerVisibility += (shown - controllerVisibility) * Math.Clamp(8f * iSystem.Runtime.Time.DeltaTime, 0f, 1f);
        if (droneControllerTransform is { } rect)
        {
            var p = rect.AnchoredPosition;
            rect.AnchoredPosition = new Vector2(p.X, Math.Clamp(controllerVisibility, 0f, 1f) * SlideRange + HiddenY);
        }
    }
}

/// <summary>The drone's on-screen joystick, with the stop button that lands the flying drone.</summary>
public class DroneJoystick : Joystick
{
    public Button? stopButton;

    /// <summary>The stop button's action.</summary>
    public void StopDrone()
    {
        var sys = Object.GetComponentInParent<InteractiveSystem>(includeInactive: true)
            ?? Core.SceneBuilder.Instance?.sceneDelegate.iSystem;
        var controller = sys?.droneController;
        var drone = controller?.currentDrone;
        drone?.ToggleDroneState(false);
        controller?.ToggleDroneController(State.Hidden, drone);
        if (stopButton is { Alive: true } stop) stop.Object.SetActive(false);
    }
}
