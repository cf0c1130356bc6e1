using System.Collections.Concurrent;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.Vehicles;

namespace Brinefolk.Game.Content;

/// <summary>
/// The island's buggy: a tall box-built dune buggy on long-travel struts (its belly clears a voxel step),
/// named bones "Wheel FL".. (the suspension's end), "Steer FL"/"Steer FR" (the front wheels' lock) and
/// "Spin FL".. (the turning tyres, driven by the "WheelSpin" clip), a seated driver shown while somebody
/// drives, and its engine's hum.
/// </summary>
public static class CarTemplates
{
    public const string Buggy = "Buggy";
    public const string CarTag = "CAR";

    /// <summary>The car's own layer: its wheels' rays and body leave it out.</summary>
    public const int CarLayer = 14;

    public static readonly Vector3 BodySize = new(2f, 0.8f, 3.8f);
    public static readonly Vector3 BodyCenter = new(0f, 1.75f, 0f);
    public const float HalfTrack = 0.85f, Front = 1.3f, Back = -1.3f, MountHeight = 1.55f, WheelRadius = 0.45f, Suspension = 1.2f;

    public static readonly string[] WheelNames = ["FL", "FR", "BL", "BR"];

    private static readonly Color Paint = new(0.86f, 0.32f, 0.12f);
    private static readonly Color Dark = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Steel = new(0.55f, 0.57f, 0.6f);
    private static readonly Color Tyre = new(0.08f, 0.08f, 0.08f);
    private static readonly Color Seat = new(0.25f, 0.18f, 0.12f);
    private static readonly Color Lamp = new(1f, 0.95f, 0.7f);

    public static void Register() => Templates.Register(Buggy, Build);

    /// <summary>The car's physics with the buggy's measures (the tests and the bench use the same).</summary>
    public static VehicleBody AddPhysics(SceneObject root)
    {
        var car = root.AddComponent<VehicleBody>();
        car.size = BodySize;
        car.center = BodyCenter;
        car.groundMask = ~(1 << CarLayer);
        car.AddFourWheels(HalfTrack, Front, Back, MountHeight, WheelRadius, Suspension);
        return car;
    }

    private static SceneObject Build()
    {
        var root = new SceneObject(Buggy) { Tag = CarTag, Layer = CarLayer };
        var frame = Bone(root.Transform, "Frame", new Vector3(0, BodyCenter.Y, 0));
        // The tub, its nose and tail, the roll cage and the seats.
        Box(frame, "Floor", new Vector3(0, -0.28f, 0), new Vector3(1.7f, 0.2f, 3.3f), Dark);
        Box(frame, "SideL", new Vector3(-0.9f, 0f, 0), new Vector3(0.12f, 0.5f, 3.1f), Paint);
        Box(frame, "SideR", new Vector3(0.9f, 0f, 0), new Vector3(0.12f, 0.5f, 3.1f), Paint);
        Box(frame, "Hood", new Vector3(0, 0.05f, 1.35f), new Vector3(1.7f, 0.35f, 1.0f), Paint);
        Box(frame, "Grille", new Vector3(0, -0.05f, 1.87f), new Vector3(1.3f, 0.3f, 0.06f), Dark);
        Box(frame, "BumperF", new Vector3(0, -0.25f, 1.9f), new Vector3(1.9f, 0.14f, 0.12f), Steel);
        Box(frame, "BumperB", new Vector3(0, -0.25f, -1.9f), new Vector3(1.9f, 0.14f, 0.12f), Steel);
        Box(frame, "LampL", new Vector3(-0.55f, 0.05f, 1.9f), new Vector3(0.22f, 0.16f, 0.04f), Lamp);
        Box(frame, "LampR", new Vector3(0.55f, 0.05f, 1.9f), new Vector3(0.22f, 0.16f, 0.04f), Lamp);
        Box(frame, "Engine", new Vector3(0, 0.1f, -1.35f), new Vector3(1.1f, 0.45f, 0.8f), Steel);
        Box(frame, "Exhaust", new Vector3(0.45f, 0.45f, -1.7f), new Vector3(0.1f, 0.5f, 0.1f), Dark);
        Box(frame, "SeatL", new Vector3(-0.4f, -0.05f, -0.25f), new Vector3(0.55f, 0.2f, 0.6f), Seat);
        Box(frame, "SeatR", new Vector3(0.4f, -0.05f, -0.25f), new Vector3(0.55f, 0.2f, 0.6f), Seat);
        Box(frame, "BackL", new Vector3(-0.4f, 0.3f, -0.55f), new Vector3(0.55f, 0.6f, 0.12f), Seat);
        Box(frame, "BackR", new Vector3(0.4f, 0.3f, -0.55f), new Vector3(0.55f, 0.6f, 0.12f), Seat);
        Box(frame, "Wheel", new Vector3(-0.4f, 0.35f, 0.35f), new Vector3(0.36f, 0.36f, 0.05f), Dark);
        foreach (var (side, x) in new[] { ("L", -0.82f), ("R", 0.82f) })
        {
            Box(frame, "CageFront" + side, new Vector3(x, 0.65f, 0.55f), new Vector3(0.08f, 1.0f, 0.08f), Dark);
            Box(frame, "CageBack" + side, new Vector3(x, 0.65f, -0.75f), new Vector3(0.08f, 1.0f, 0.08f), Dark);
            Box(frame, "CageTop" + side, new Vector3(x, 1.15f, -0.1f), new Vector3(0.08f, 0.08f, 1.4f), Dark);
        }
        Box(frame, "CageBar", new Vector3(0, 1.15f, -0.75f), new Vector3(1.7f, 0.08f, 0.08f), Dark);
        Box(frame, "CageBarF", new Vector3(0, 1.15f, 0.55f), new Vector3(1.7f, 0.08f, 0.08f), Dark);
        BuildDriver(frame);

        for (int i = 0; i < 4; i++)
        {
            string n = WheelNames[i];
            float x = n[1] == 'L' ? -HalfTrack : HalfTrack;
            float z = n[0] == 'F' ? Front : Back;
            // The strut from the body to the wheel; the wheel bone moves up and down under it.
            Box(frame, "Strut" + n, new Vector3(x * 0.95f, -0.5f, z), new Vector3(0.1f, 0.7f, 0.1f), Steel);
            var wheel = Bone(root.Transform, "Wheel " + n, new Vector3(x, WheelRadius, z));
            var steer = Bone(wheel, "Steer " + n, Vector3.Zero);
            var spin = Bone(steer, "Spin " + n, Vector3.Zero);
            float outward = n[1] == 'L' ? -0.06f : 0.06f;
            Box(spin, "Tyre" + n, new Vector3(outward, 0, 0), new Vector3(0.36f, WheelRadius * 2f, WheelRadius * 2f), Tyre);
            Box(spin, "Tread" + n, new Vector3(outward, 0, 0), new Vector3(0.38f, WheelRadius * 1.5f, WheelRadius * 2.06f), Dark);
            Box(spin, "Hub" + n, new Vector3(outward * 3.4f, 0, 0), new Vector3(0.04f, 0.34f, 0.34f), Steel);
            Box(spin, "Spoke" + n, new Vector3(outward * 3.6f, 0, 0), new Vector3(0.03f, 0.08f, 0.7f), Paint);
        }

        // Solid to others (the walker, the player on foot), and a touch zone a little larger around it.
        var body = root.AddComponent<BoxCollider>();
        body.Center = BodyCenter;
        body.Size = BodySize;
        var rb = root.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var zone = new SceneObject("CarZone") { Layer = CarLayer, Tag = CarTag };
        zone.Transform.SetParent(root.Transform, false);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Wide: a player stops at the body's bounds in the world, which a turned or tilted car makes fatter.
        trigger.Center = new Vector3(0, 1.2f, 0);
        trigger.Size = new Vector3(BodySize.X + 3.2f, 3.2f, BodySize.Z + 2.0f);

        // Parked with the brake on until somebody drives.
        AddPhysics(root).brake = 1f;
        var controller = root.AddComponent<CarController>();
        controller.Enabled = false;
        var animator = root.AddComponent<Animator>();
        animator.Controller = SpinController.Value;
        var sound = root.AddComponent<AudioSource>();
        sound.SpatialBlend = 1f;
        sound.MaxDistance = 60f;
        sound.Loop = true;
        root.AddComponent<CarLooks>();
        return root;
    }

    private static void BuildDriver(Transform frame)
    {
        var driver = Bone(frame, "Driver", new Vector3(-0.4f, 0.05f, -0.2f));
        var skin = new Color(0.85f, 0.65f, 0.5f);
        Box(driver, "DriverBody", new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.6f, 0.3f), new Color(0.2f, 0.35f, 0.6f));
        Box(driver, "DriverHead", new Vector3(0, 0.95f, 0.02f), new Vector3(0.32f, 0.32f, 0.32f), skin);
        Box(driver, "DriverCap", new Vector3(0, 1.13f, 0.05f), new Vector3(0.34f, 0.08f, 0.38f), Paint);
        Box(driver, "DriverArmL", new Vector3(-0.2f, 0.5f, 0.3f), new Vector3(0.12f, 0.12f, 0.5f), new Color(0.2f, 0.35f, 0.6f));
        Box(driver, "DriverArmR", new Vector3(0.2f, 0.5f, 0.3f), new Vector3(0.12f, 0.12f, 0.5f), new Color(0.2f, 0.35f, 0.6f));
        Box(driver, "DriverLegs", new Vector3(0, 0.05f, 0.4f), new Vector3(0.45f, 0.18f, 0.6f), Dark);
        driver.SceneObject.SetActive(false);
    }

    public static readonly Lazy<AnimatorController> SpinController = new(() =>
    {
        var clip = new AnimationClip("WheelSpin", 1f);
        foreach (var n in WheelNames)
            clip.Rotate("Spin " + n, (0f, Vector3.Zero), (0.25f, new Vector3(90, 0, 0)), (0.5f, new Vector3(180, 0, 0)), (0.75f, new Vector3(270, 0, 0)), (1f, new Vector3(360, 0, 0)));
        clip.Linear();
        var c = new AnimatorController("buggy");
        c.AddLayer("Base").State("WheelSpin", clip);
        return c;
    });

    private static readonly ConcurrentDictionary<string, AudioClip> s_sounds = new();

    /// <summary>The engine's idle hum, a loop whose pitch the car raises with its speed.</summary>
    public static AudioClip EngineLoop => s_sounds.GetOrAdd("engine", _ =>
    {
        int sr = AudioClip.LowSampleRate;
        var raw = new float[SoundSynth.SampleCount(1.2f, sr)];
        // A two-stroke putter: a low saw, its fifth, and a little rumble, pulsing with the firing.
        SoundSynth.Tone(raw, Waveform.Saw, 55f, 55f, 0.5f, sr);
        SoundSynth.Tone(raw, Waveform.Square, 82.5f, 82.5f, 0.18f, sr, 0.3f);
        SoundSynth.Noise(raw, NoiseColor.Brown, 77, 0.25f);
        for (int i = 0; i < raw.Length; i++)
            raw[i] *= 0.7f + (0.3f * MathF.Sin(i * MathF.Tau * 27.5f / sr));
        SoundSynth.LowPass(raw, 600f, 600f, sr);
        SoundSynth.Normalize(raw, 0.6f);
        return new AudioClip("car_engine", SoundSynth.SeamlessLoop(raw, 0.1f, sr), sr);
    });

    private static Transform Bone(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name) { Layer = CarLayer };
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    private static void Box(Transform parent, string name, Vector3 at, Vector3 size, Color colour) =>
        ItemTemplates.Box(parent, name, at, size, colour).SceneObject.Layer = CarLayer;
}
