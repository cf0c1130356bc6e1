/*
 * Builds box-shaped animals and people and registers them as templates. Register only stores
 * factories; when one runs, BuildBeast or BuildFigure makes a tagged root with its bones, Finish
 * adds the parts both kinds share, and the behaviour component goes on last. The clips further
 * down rotate bones by name, so bone names and clip names have to change together. Animator
 * controllers and cries are made on first use and shared between walkers. Two small components at
 * the end repaint a figure's coat at start and play the cry on request.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Engine.Rendering;

namespace Brinefolk.Game.Content;

/// <summary>
/// The walkers of this device, tagged "animal": box-built sheep, goats and boars on named bones ("Body",
/// "Head", "Leg FL".., "Tail") and island figures on the characters' bones. Every template has its
/// animator driven by "isWalking", "isRunning", "isEating" and "isDead", a walker controller, a collider
/// for the touch attack, a probe point in front of its nose, and its cry.
/// </summary>
public static class WalkerTemplates
{
    public const string Sheep = "Walkers/Sheep";
    public const string Goat = "Walkers/Goat";
    public const string Islander = "Walkers/Islander";
    public const string Wanderer = "Walkers/Wanderer";
    public const string Boar = "Walkers/Boar";

    /// <summary>The stocking list, in the order the human manager is given them.</summary>
    public static readonly IReadOnlyList<string> All = [Sheep, Islander, Goat, Wanderer, Boar];

    /// <summary>Child index of the name label on a figure (the stocking writes "GUEST n" there).</summary>
    public const int LabelChild = 3;

    /// <summary>
    /// Name Finish gives the empty child in front of the collider; code that looks the probe up by
    /// name depends on it.
    /// </summary>
    public const string RayPointName = "RayPoint";

    /// <summary>
    /// Proportions from which BuildBeast derives positions. Body and Head are full box sizes (X
    /// width, Y height, Z length), so the builder halves them to reach a face. HeadColour also
    /// paints the ears and legs, and CryHz is the key of the cached cry.
    /// </summary>
    private record Beast(Vector3 Body, Vector3 Head, float LegLength, float LegWidth, Color Main, Color Detail, Color HeadColour,
        bool Horns, bool Tusks, float CryHz);

    private static readonly Beast SheepShape = new(new(0.62f, 0.55f, 0.95f), new(0.3f, 0.32f, 0.36f), 0.38f, 0.13f,
        new Color(0.93f, 0.92f, 0.86f), new Color(0.82f, 0.8f, 0.74f), new Color(0.16f, 0.14f, 0.13f), false, false, 420f);
    private static readonly Beast GoatShape = new(new(0.45f, 0.48f, 0.9f), new(0.26f, 0.3f, 0.38f), 0.48f, 0.11f,
        new Color(0.55f, 0.4f, 0.26f), new Color(0.42f, 0.3f, 0.2f), new Color(0.5f, 0.37f, 0.24f), true, false, 560f);
    private static readonly Beast BoarShape = new(new(0.55f, 0.52f, 1.05f), new(0.38f, 0.36f, 0.4f), 0.3f, 0.15f,
        new Color(0.33f, 0.25f, 0.2f), new Color(0.25f, 0.19f, 0.15f), new Color(0.3f, 0.23f, 0.18f), false, true, 180f);

    /// <summary>
    /// Stores factories only, so no object, clip or sound is made here. The key is also passed on
    /// as the name of the root object.
    /// </summary>
    public static void Register()
    {
        Templates.Register(Sheep, () => BuildBeast(Sheep, SheepShape));
        Templates.Register(Goat, () => BuildBeast(Goat, GoatShape));
        Templates.Register(Boar, () => BuildBeast(Boar, BoarShape));
        Templates.Register(Islander, () => BuildFigure<humanscrpt>(Islander, true));
        Templates.Register(Wanderer, () => BuildFigure<humanterrestrial>(Wanderer, false));
    }

    // ---- four-legged walkers ---------------------------------------------------------------------

    private static SceneObject BuildBeast(string name, Beast s)
    {
        var root = Root(name);
        // Lifts the body so the feet rest at the root's height. For the sheep 0.38 + 0.275 =
        // 0.655; the underside is then at 0.38, exactly one leg length up.
        float bodyY = s.LegLength + (s.Body.Y * 0.5f);
        // Head, tail and legs hang from this bone and not from the root, so rolling Body in the
        // Dead clip tips the whole animal over. It also keeps the bones to a single child of the
        // root.
        var body = Bone(root.Transform, "Body", new Vector3(0, bodyY, 0));
        ItemTemplates.Box(body, "Torso", Vector3.Zero, s.Body, s.Main);
        ItemTemplates.Box(body, "Belly", new Vector3(0, -s.Body.Y * 0.3f, 0), new Vector3(s.Body.X * 0.92f, s.Body.Y * 0.4f, s.Body.Z * 0.9f), s.Detail);
        // The 0.35 is less than half the head, so the skull sinks into the torso and leaves no gap
        // when it turns. For the sheep the head's centre is 0.126 ahead of the chest and its back
        // 0.054 inside it.
        var head = Bone(body, "Head", new Vector3(0, s.Body.Y * 0.3f, (s.Body.Z * 0.5f) + (s.Head.Z * 0.35f)));
        ItemTemplates.Box(head, "Skull", Vector3.Zero, s.Head, s.HeadColour);
        var eye = new Color(0.05f, 0.05f, 0.05f);
        // The eye is 0.01 thick and centred 0.004 outside the skull, so it stands out by 0.009 and
        // its faces do not coincide with the skull's side.
        ItemTemplates.Box(head, "EyeL", new Vector3(-s.Head.X * 0.5f - 0.004f, s.Head.Y * 0.15f, s.Head.Z * 0.2f), new Vector3(0.01f, 0.06f, 0.06f), eye);
        ItemTemplates.Box(head, "EyeR", new Vector3(s.Head.X * 0.5f + 0.004f, s.Head.Y * 0.15f, s.Head.Z * 0.2f), new Vector3(0.01f, 0.06f, 0.06f), eye);
        ItemTemplates.Box(head, "EarL", new Vector3(-s.Head.X * 0.6f, s.Head.Y * 0.35f, -s.Head.Z * 0.1f), new Vector3(0.14f, 0.05f, 0.08f), s.HeadColour);
        ItemTemplates.Box(head, "EarR", new Vector3(s.Head.X * 0.6f, s.Head.Y * 0.35f, -s.Head.Z * 0.1f), new Vector3(0.14f, 0.05f, 0.08f), s.HeadColour);
        if (s.Horns)
        {
            var horn = new Color(0.85f, 0.8f, 0.66f);
            ItemTemplates.Box(head, "HornL", new Vector3(-0.07f, s.Head.Y * 0.6f, -0.05f), new Vector3(0.05f, 0.16f, 0.05f), horn);
            ItemTemplates.Box(head, "HornR", new Vector3(0.07f, s.Head.Y * 0.6f, -0.05f), new Vector3(0.05f, 0.16f, 0.05f), horn);
            ItemTemplates.Box(head, "Beard", new Vector3(0, -s.Head.Y * 0.6f, s.Head.Z * 0.3f), new Vector3(0.06f, 0.12f, 0.05f), s.Detail);
        }
        if (s.Tusks)
        {
            ItemTemplates.Box(head, "Snout", new Vector3(0, -0.05f, s.Head.Z * 0.5f + 0.05f), new Vector3(0.2f, 0.15f, 0.1f), new Color(0.55f, 0.4f, 0.36f));
            var tusk = new Color(0.95f, 0.93f, 0.85f);
            ItemTemplates.Box(head, "TuskL", new Vector3(-0.08f, -0.02f, s.Head.Z * 0.5f + 0.06f), new Vector3(0.03f, 0.09f, 0.03f), tusk);
            ItemTemplates.Box(head, "TuskR", new Vector3(0.08f, -0.02f, s.Head.Z * 0.5f + 0.06f), new Vector3(0.03f, 0.09f, 0.03f), tusk);
        }
        var tail = Bone(body, "Tail", new Vector3(0, s.Body.Y * 0.25f, -s.Body.Z * 0.5f));
        ItemTemplates.Box(tail, "TailBox", new Vector3(0, -0.05f, -0.04f), new Vector3(0.1f, 0.16f, 0.08f), s.Main);
        foreach (var leg in new[] { "FL", "FR", "BL", "BR" })
        {
            // Pulls the legs in from the torso's edge. The sheep's leg centre is at 0.31 - 0.078 =
            // 0.232 and its outer side at 0.297, still under the 0.31 half width.
            float x = (leg[1] == 'L' ? -1 : 1) * ((s.Body.X * 0.5f) - (s.LegWidth * 0.6f));
            float z = (leg[0] == 'F' ? 1 : -1) * ((s.Body.Z * 0.5f) - (s.LegWidth * 0.9f));
            // The bone sits at the hip on the body's underside and the box hangs half a leg below
            // it, so a rotation swings the leg from its top.
            var b = Bone(body, "Leg " + leg, new Vector3(x, -s.Body.Y * 0.5f, z));
            ItemTemplates.Box(b, "Leg" + leg, new Vector3(0, -s.LegLength * 0.5f, 0), new Vector3(s.LegWidth, s.LegLength, s.LegWidth), s.HeadColour);
        }

        // Together with the centre offset of 0.35 head lengths, this puts the collider's back
        // flush with the torso and its front over most of the skull. For the sheep: length 1.202,
        // centre 0.126, so it spans -0.475 to 0.727.
        float length = s.Body.Z + (s.Head.Z * 0.7f);
        float height = bodyY + (s.Body.Y * 0.5f) + (s.Head.Y * 0.3f);
        Finish(root, new Vector3(s.Body.X, height, length), new Vector3(0, height * 0.5f, s.Head.Z * 0.35f), BeastController.Value,
            0.32f, height, s.CryHz);
        // Attached after Finish, when the collider, motor, animator, cry and children are already
        // in place.
        root.AddComponent<Terrestrial>();
        return root;
    }

    // ---- figures ---------------------------------------------------------------------------------

    /// <summary>Coats the island figures may wear; each takes one at random when made.</summary>
    public static readonly Color[] FigureCoats =
    [
        new Color(0.62f, 0.2f, 0.16f),
        new Color(0.2f, 0.42f, 0.3f),
        new Color(0.78f, 0.66f, 0.36f),
    ];

    /// <summary>
    /// Must stay below FigureCoats: static fields are initialised in textual order, and reading
    /// FigureCoats[0] before the array exists would make the type's initialiser throw.
    /// </summary>
    private static readonly CharacterLook IslanderLook = new(new Color(0.72f, 0.52f, 0.36f), FigureCoats[0], new Color(0.9f, 0.88f, 0.8f),
        new Color(0.35f, 0.3f, 0.24f), new Color(0.25f, 0.16f, 0.1f), new Color(0.85f, 0.78f, 0.5f), HatKind.Cap, new Color(0.9f, 0.3f, 0.2f));

    private static readonly CharacterLook WandererLook = new(new Color(0.9f, 0.72f, 0.58f), new Color(0.3f, 0.3f, 0.45f), new Color(0.85f, 0.85f, 0.85f),
        new Color(0.25f, 0.22f, 0.2f), new Color(0.15f, 0.1f, 0.08f), new Color(0.5f, 0.2f, 0.15f), HatKind.Bandana, new Color(0.9f, 0.9f, 0.9f));

    /// <summary>
    /// T is the behaviour component the figure gets. With skins set it wears IslanderLook and
    /// repaints its coat at random; otherwise it keeps the fixed colours of WandererLook.
    /// </summary>
    private static SceneObject BuildFigure<T>(string name, bool skins) where T : Animal, new()
    {
        var root = Root(name);
        var look = skins ? IslanderLook : WandererLook;
        Characters.BuildFigure(root, look, null);
        Finish(root, new Vector3(0.62f, 1.8f, 0.4f), new Vector3(0, 0.9f, 0), FigureController.Value, 0.3f, 1.8f, 300f);
        if (skins)
        {
            var coat = root.AddComponent<BotHumanSkins>();
            coat.skins = FigureCoats;
            var parts = new List<BoxRenderer>();
            root.GetComponentsInChildren(parts, includeInactive: true);
            // Coat parts are recognised only by having exactly the look's coat colour. Another
            // part given that same colour would be repainted too, so the coat must differ from the
            // look's other colours.
            coat.meshRenderer = parts.FindAll(p => p.Color == look.Coat).ToArray();
        }
        root.AddComponent<T>();
        return root;
    }

    // ---- shared parts ----------------------------------------------------------------------------

    private static SceneObject Root(string name) => new(name) { Tag = Animal.AnimalTag };

    // Children in this order: bones (0), the probe point (1), the voice (2), the label (3).
    private static void Finish(SceneObject root, Vector3 box, Vector3 centre, AnimatorController controller, float radius, float height, float cryHz)
    {
        // LabelChild is 3 only if the root has exactly one child on entry and the probe, voice and
        // label are attached in this order. Adding a child earlier shifts the label's index.
        var probe = new SceneObject(RayPointName);
        probe.Transform.SetParent(root.Transform, false);
        // Just clear of the own collider, so the probe meets what is ahead and not the walker itself.
        probe.Transform.LocalPosition = new Vector3(0, 0.5f, (box.Z * 0.5f) + centre.Z + 0.05f);

        var voice = new SceneObject("Voice");
        voice.Transform.SetParent(root.Transform, false);
        // The source WalkerCry finds by searching the children; it is fully positional, so the cry
        // comes from where the walker stands.
        var source = voice.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MaxDistance = 30f;

        var label = new SceneObject("Label");
        label.Transform.SetParent(root.Transform, false);
        var text = label.AddComponent<Label3D>();
        text.Offset = new Vector3(0, height + 0.35f, 0);
        text.FontSize = 16f;
        text.MaxDistance = 25f;

        var col = root.AddComponent<BoxCollider>();
        col.Center = centre;
        col.Size = box;
        var rb = root.AddComponent<RigidBody>();
        // Kinematic and without gravity, so the physics step does not drag the walker about.
        rb.IsKinematic = true;
        rb.UseGravity = false;

        var motor = root.AddComponent<WalkerController>();
        motor.radius = radius;
        motor.height = height;
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        root.AddComponent<WalkerCry>().cry = Cry(cryHz);
    }

    /// <summary>
    /// Keyed by the exact pitch and kept for the life of the process, so walkers of one kind share
    /// a clip. Two threads asking for a new pitch at once may both synthesise it, but only one
    /// result is stored and returned.
    /// </summary>
    private static readonly ConcurrentDictionary<float, AudioClip> s_cries = new();

    /// <summary>A short bleat, grunt or call around <paramref name="hz"/>, made once per pitch.</summary>
    public static AudioClip Cry(float hz) => s_cries.GetOrAdd(hz, f => SoundSynth.Make("walker_cry_" + (int)f, 0.45f, AudioClip.LowSampleRate, b =>
    {
        int sr = AudioClip.LowSampleRate;
        SoundSynth.Tone(b, Waveform.Saw, f, f * 0.8f, 0.5f, sr);
        SoundSynth.Tone(b, Waveform.Square, f * 1.5f, f * 1.2f, 0.15f, sr, 0.3f);
        // A bleating wobble: the loudness shakes about 12 times a second.
        for (int i = 0; i < b.Length; i++)
            b[i] *= 0.65f + (0.35f * MathF.Sin(i * MathF.Tau * 12f / sr));
        // Mixed in after the wobble loop, so the noise does not shake with the tones. The loop's
        // factor runs from 0.30 to 1.00 and so never silences the cry or flips its sign.
        SoundSynth.Noise(b, NoiseColor.Brown, (uint)f, 0.05f);
        SoundSynth.LowPass(b, f * 5f, f * 2f, sr);
        SoundSynth.ApplyEnvelope(b, new Envelope(0.03f, 0.1f, 0.7f, 0.2f), sr);
        SoundSynth.FadeEnds(b, 0.01f, sr);
        // Comes last because the filter, envelope and fades change the peak. Scaling leaves the
        // faded ends at zero, so they stay free of clicks.
        SoundSynth.Normalize(b, 0.7f);
    }));

    private static Transform Bone(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    // ---- clips -----------------------------------------------------------------------------------

    private static Vector3 V(float x, float y = 0f, float z = 0f) => new(x, y, z);

    /// <summary>
    /// Built by the first walker that needs it and then shared, so changing the controller changes
    /// it for the other walkers using it. Lazy also remembers an exception from the builder and
    /// throws it again on later reads.
    /// </summary>
    public static readonly Lazy<AnimatorController> BeastController = new(BuildBeastController);
    public static readonly Lazy<AnimatorController> FigureController = new(BuildFigureController);

    /// <summary>
    /// Keys are seconds paired with angles in degrees. Only Dead is set to play once; the other
    /// clips keep the default wrap and have no key at their end time.
    /// </summary>
    private static AnimatorController BuildBeastController()
    {
        var idle = new AnimationClip("Idle", 2.2f)
            .Rotate("Head", (0f, V(0)), (0.7f, V(4, 15)), (1.5f, V(-3, -12)))
            .Rotate("Tail", (0f, V(0, -15)), (0.5f, V(0, 15)));
        // Diagonal legs move together: FL with BR, and FR with BL half a cycle (0.4 of 0.8
        // seconds) apart.
        var walk = new AnimationClip("Walk", 0.8f)
            .Rotate("Leg FL", (0f, V(-25)), (0.4f, V(25)))
            .Rotate("Leg BR", (0f, V(-25)), (0.4f, V(25)))
            .Rotate("Leg FR", (0f, V(25)), (0.4f, V(-25)))
            .Rotate("Leg BL", (0f, V(25)), (0.4f, V(-25)))
            .Rotate("Head", (0f, V(3)), (0.2f, V(-3)), (0.4f, V(3)), (0.6f, V(-3)))
            .Rotate("Tail", (0f, V(10, -10)), (0.4f, V(10, 10)));
        // A bound rather than a trot: the front pair swings against the back pair, with 8 degrees
        // between left and right so the legs do not move in lockstep.
        var run = new AnimationClip("Run", 0.42f)
            .Rotate("Leg FL", (0f, V(-48)), (0.21f, V(40)))
            .Rotate("Leg FR", (0f, V(-40)), (0.21f, V(48)))
            .Rotate("Leg BL", (0f, V(40)), (0.21f, V(-48)))
            .Rotate("Leg BR", (0f, V(48)), (0.21f, V(-40)))
            .Rotate("Body", (0f, V(-5)), (0.1f, V(0)), (0.21f, V(5)), (0.31f, V(0)))
            .Rotate("Head", (0f, V(-10)), (0.21f, V(-2)))
            .Rotate("Tail", (0f, V(35)), (0.21f, V(25)));
        var eat = new AnimationClip("Eat", 1.6f)
            .Rotate("Head", (0f, V(48)), (0.4f, V(56, 5)), (0.8f, V(48)), (1.2f, V(56, -5)))
            .Rotate("Tail", (0f, V(0, -20)), (0.8f, V(0, 20)));
        // The body rolls to 88 degrees and settles back to 84.
        var dead = new AnimationClip("Dead", 0.7f, ClipWrap.Once)
            .Rotate("Body", (0f, V(0)), (0.5f, V(0, 0, 88)), (0.7f, V(0, 0, 84)))
            .Rotate("Leg FL", (0f, V(0)), (0.7f, V(-20)))
            .Rotate("Leg FR", (0f, V(0)), (0.7f, V(-30)))
            .Rotate("Leg BL", (0f, V(0)), (0.7f, V(20)))
            .Rotate("Leg BR", (0f, V(0)), (0.7f, V(30)))
            .Rotate("Head", (0f, V(0)), (0.7f, V(20)));
        return Controller("walker", idle, walk, run, eat, dead);
    }

    /// <summary>
    /// Reuses the characters' shared clips and makes only Eat here, where the single Spine key
    /// holds a steady lean while the right arm moves to the mouth.
    /// </summary>
    private static AnimatorController BuildFigureController()
    {
        var clips = CharacterClips.Clips;
        var eat = new AnimationClip("Eat", 2f)
            .Rotate(CharacterBones.Spine, (0f, V(30)))
            .Rotate(CharacterBones.Head, (0f, V(20)), (1f, V(28)))
            .Rotate(CharacterBones.RightArm, (0f, V(-60, 0, 6)), (1f, V(-90, 0, 6)))
            .Rotate(CharacterBones.RightForearm, (0f, V(-60)), (1f, V(-100)));
        return Controller("figure walker", clips["Idle"], clips["Walk"], clips["Run"], eat, clips["Death"]);
    }

    /// <summary>
    /// Both kinds of walker use this one state graph, so the scripts set the same four flags
    /// whichever body they drive. Death outranks the rest, then running, walking and eating.
    /// </summary>
    private static AnimatorController Controller(string name, AnimationClip idle, AnimationClip walk, AnimationClip run, AnimationClip eat, AnimationClip dead)
    {
        const string W = "isWalking", R = "isRunning", E = "isEating", D = "isDead";
        var c = new AnimatorController(name).Bool(W).Bool(R).Bool(E).Bool(D);
        var l = c.AddLayer("Base");
        l.State("Idle", idle);
        l.State("Walk", walk);
        l.State("Run", run);
        l.State("Eat", eat);
        l.State("Dead", dead);
        l.FromAny("Dead", 0.15f).When(D);
        // Clearing isDead brings the walker back through Idle, whatever it was doing before.
        l.Transition("Dead", "Idle", 0.3f).WhenNot(D);
        foreach (var from in new[] { "Idle", "Walk", "Eat" })
            l.Transition(from, "Run", 0.15f).When(R);
        // Excluding isRunning keeps this apart from the Run transitions: with both flags set, an
        // idle walker can only go to Run.
        foreach (var from in new[] { "Idle", "Eat" })
            l.Transition(from, "Walk", 0.2f).When(W).WhenNot(R);
        // Walk and Run have no direct way to Eat. A walker that stops to graze passes through Idle
        // first.
        l.Transition("Idle", "Eat", 0.3f).When(E).WhenNot(W).WhenNot(R);
        // Once isRunning is cleared, isWalking alone decides between this and the next transition,
        // so slowing down to a walk does not pass through Idle.
        l.Transition("Run", "Walk", 0.2f).WhenNot(R).When(W);
        l.Transition("Run", "Idle", 0.2f).WhenNot(R).WhenNot(W);
        // If isWalking is cleared while isRunning is set, Walk to Run fits as well. Either choice
        // ends in Run, because Idle leads there too.
        l.Transition("Walk", "Idle", 0.2f).WhenNot(W);
        l.Transition("Eat", "Idle", 0.3f).WhenNot(E);
        return c;
    }
}

/// <summary>
/// A walker's coat taken at random from three when it is made (the island figures do not all dress alike).
/// </summary>
public sealed class BotHumanSkins : Component
{
    /// <summary>
    /// BuildFigure assigns the FigureCoats array itself, not a copy, so writing to an element here
    /// would change the colours for other figures.
    /// </summary>
    public Color[] skins = [];
    public BoxRenderer[] meshRenderer = [];
    public int random;

    /// <summary>
    /// The 3 matches the number of FigureCoats and is not read from skins, which the builder fills
    /// in only after adding the component. A list of another length needs this bound changed as
    /// well.
    /// </summary>
    public override void OnCreate() => random = GameRandom.Range(0, 3);

    public override void OnStart()
    {
        // With no coats, or an index beyond a shorter list, the figure keeps the coat it was built
        // with.
        if (random < 0 || random >= skins.Length)
            return;
        foreach (var r in meshRenderer)
            if (r != null)
                r.Color = skins[random];
    }
}

/// <summary>A walker's cry when the touch attack hits it.</summary>
public sealed class WalkerCry : Component
{
    public AudioClip? cry;
    private AudioSource? _voice;

    public void Cry()
    {
        // Does nothing without a clip or when running headless, so callers need not check either.
        if (cry == null || HeadlessMode.IsOn(Context))
            return;
        // Looks the source up on the first audible cry and keeps it; inactive children count too.
        // If none is found the call stays silent and the next cry searches again.
        _voice ??= SceneObject.GetComponentInChildren<AudioSource>(true);
        _voice?.PlayOneShot(cry);
    }
}
