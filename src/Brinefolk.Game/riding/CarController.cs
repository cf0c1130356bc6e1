using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Engine.UI;
using Brinefolk.Engine.Vehicles;
using Brinefolk.Game.Content;

namespace Brinefolk.Game;

/// <summary>
/// The driver's hands on the car: W/S or the arrows for gas and reverse, A/D for steering, Space for the
/// brake, or the on-screen car controls. Switched on while somebody sits in the car; switched off, the
/// car stands with its brake on.
/// </summary>
public sealed class CarController : Component
{
    private VehicleBody? _car;

    /// <summary>A scripted drive (the showcase): when set, these stand in for the keys.</summary>
    public float? holdThrottle, holdSteer;

    /// <summary>The on-screen controls (the car-control canvas hands them over).</summary>
    public static CarControlButtons? Buttons =>
        GameContext.CurrentOrNull?.Services.TryGet<CarControlButtons>() is { IsDestroyed: false } b ? b : null;

    public VehicleBody? Car => _car ??= SceneObject.GetComponent<VehicleBody>();

    public override void OnEnable()
    {
        if (Car is { } c)
            c.brake = 0f;
    }

    public override void OnDisable()
    {
        if (Car is not { } c)
            return;
        c.throttle = 0f;
        c.steer = 0f;
        c.brake = 1f;
    }

    public override void OnUpdate()
    {
        if (Car is not { } c)
            return;
        var b = Buttons;
        float gas = Key(Engine.Key.W) || Key(Engine.Key.Up) || Pressed(b?.gas) ? 1f : 0f;
        float back = Key(Engine.Key.S) || Key(Engine.Key.Down) || Pressed(b?.reverse) ? 1f : 0f;
        float left = Key(Engine.Key.A) || Key(Engine.Key.Left) || Pressed(b?.left) ? 1f : 0f;
        float right = Key(Engine.Key.D) || Key(Engine.Key.Right) || Pressed(b?.right) ? 1f : 0f;
        bool hand = Key(Engine.Key.Space) || Pressed(b?.brake);
        c.throttle = holdThrottle ?? (gas - back);
        c.steer = holdSteer ?? (right - left);
        if (holdThrottle != null)
            gas = MathF.Abs(holdThrottle.Value);
        // Nobody at the pedals: the car rolls to a stop instead of coasting for ever.
        c.brake = hand ? 1f : gas == 0f && back == 0f ? 0.15f : 0f;
    }

    private static bool Key(Key k) => Input.GetKey(k);

    private static bool Pressed(UIButton? b) => b != null && b.IsActiveAndEnabled && b.IsPressed;
}

/// <summary>The car-control canvas's buttons, registered per context for the car to read.</summary>
public sealed class CarControlButtons : Component
{
    public UIButton? gas, reverse, left, right, brake;

    public override void OnCreate() => Context.Services.Set(this);

    public override void OnDestroy()
    {
        if (ReferenceEquals(Context.Services.TryGet<CarControlButtons>(), this))
            Context.Services.Remove<CarControlButtons>();
    }
}

/// <summary>What the car shows of its physics: wheels on their struts, front wheels turned, tyres spinning, the engine's note.</summary>
public sealed class CarLooks : Component
{
    private VehicleBody? _car;
    private Animator? _anim;
    private AudioSource? _engine;
    private readonly Transform?[] _wheels = new Transform?[4];
    private readonly Transform?[] _steer = new Transform?[4];
    private SceneObject? _driver;

    /// <summary>Somebody sits at the wheel (the driver figure shows, the engine runs).</summary>
    public bool driven;

    public override void OnStart()
    {
        _car = SceneObject.GetComponent<VehicleBody>();
        _anim = SceneObject.GetComponent<Animator>();
        _engine = SceneObject.GetComponent<AudioSource>();
        for (int i = 0; i < 4; i++)
        {
            _wheels[i] = Transform.Find("Wheel " + CarTemplates.WheelNames[i]);
            _steer[i] = _wheels[i]?.Find("Steer " + CarTemplates.WheelNames[i]);
        }
        _driver = Transform.Find("Frame/Driver")?.SceneObject;
    }

    // The car waits over ground not made yet (or no longer kept around a far player) instead of falling
    // through it; it goes on as soon as the ground is there.
    public override void OnUpdate()
    {
        if (_car is not { } car || VoxelEnvironment.Current?.World is not { } world)
            return;
        bool known = world.RayCastScene(Transform.Position + new Vector3(0f, 3f, 0f), -Vector3.UnitY, 60f, out _);
        if (!known && car.simulate)
        {
            car.velocity = Vector3.Zero;
            car.angularVelocity = Vector3.Zero;
        }
        car.simulate = known;
    }

    public override void OnLateUpdate()
    {
        if (_car is not { } car)
            return;
        for (int i = 0; i < 4 && i < car.wheels.Count; i++)
        {
            var w = car.wheels[i];
            if (_wheels[i] is { } t)
                t.LocalPosition = new Vector3(w.mount.X, w.mount.Y - w.extension, w.mount.Z);
            if (_steer[i] is { } s)
                s.LocalRotation = Rotations.Euler(0f, w.steerAngle, 0f);
        }
        float roll = car.wheels.Count > 0 ? car.ForwardSpeed / (MathF.Tau * CarTemplates.WheelRadius) : 0f;
        if (_anim != null)
            _anim.Speed = MathF.Abs(roll);
        if (_driver != null && _driver.ActiveSelf != driven)
            _driver.SetActive(driven);
        if (_engine != null && !HeadlessMode.IsOn(Context))
        {
            if (driven && !_engine.IsPlaying)
            {
                _engine.Clip = CarTemplates.EngineLoop;
                _engine.Play();
            }
            else if (!driven && _engine.IsPlaying)
                _engine.Stop();
            _engine.Pitch = 0.8f + (MathF.Abs(car.ForwardSpeed) / car.topSpeed * 1.4f) + (MathF.Abs(car.throttle) * 0.15f);
        }
    }
}
