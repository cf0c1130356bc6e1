/*
 * Lines up the playable figures and drives their animators through a fixed table of steps, so the
 * clips can be checked by eye. Build makes the row: for each character it takes a display figure
 * from Characters, hangs three hidden props in its hands, adds a name label and attaches a
 * ClipShowcase. That component looks its props up by name when it starts, then advances one clock
 * per figure; when the clock fills, it loads the next step's animator parameters, prop and title.
 * Triggers fire part-way through a step, and the figure's height is recomputed on each update from
 * the position it had at start.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Engine.Rendering;

namespace Brinefolk.Game.Content;

/// <summary>
/// The five characters side by side, each running through every clip in turn (a step apart, so
/// several clips show at once), with the clip's name over its head and a prop in hand for the weapon
/// clips.
/// </summary>
public static class CharacterShowcase
{
    /// <summary>Builds the row centred on <paramref name="centre"/>, facing along <paramref name="facing"/>.</summary>
    public static SceneObject Build(Vector3 centre, Quaternion facing, float spacing = 2.2f)
    {
        var row = new SceneObject("CharacterShowcase");
        row.Transform.Position = centre;
        row.Transform.Rotation = facing;
        var all = Characters.All;
        for (int i = 0; i < all.Count; i++)
        {
            var fig = Characters.BuildDisplay(all[i], row.Transform);
            // Subtracting half the last index centres the row: with five figures 2.2 apart, x runs
            // -4.4, -2.2, 0, 2.2, 4.4.
            fig.Transform.LocalPosition = new Vector3((i - (all.Count - 1) * 0.5f) * spacing, 0, 0);
            AddProps(fig);
            var tag = new SceneObject("ClipName");
            tag.Transform.SetParent(fig.Transform, false);
            var label = tag.AddComponent<Label3D>();
            label.Offset = new Vector3(0, 2.35f, 0);
            label.FontSize = 16f;
            label.MaxDistance = 80f;
            var runner = fig.AddComponent<ClipShowcase>();
            runner.label = label;
            runner.displayName = all[i].DisplayName;
            // Two table rows per figure, so the five open on Idle, Run, Crouch, Swim and Attack 2.
            runner.startStep = i * 2;
        }
        return row;
    }

    private static void AddProps(SceneObject fig)
    {
        var steel = new Color(0.78f, 0.80f, 0.84f);
        var wood = new Color(0.45f, 0.28f, 0.14f);
        var dark = new Color(0.16f, 0.16f, 0.18f);
        // The path has to match, name for name, the bone chain that Characters.BuildFigure
        // creates. If either hand is not found the figure gets no props at all, and ClipShowcase
        // then runs with null props.
        var rightHand = fig.Transform.Find("Biped/Biped Pelvis/Biped Spine/Biped Spine1/Biped R Clavicle/Biped R UpperArm/Biped R Forearm/Biped R Hand");
        var leftHand = fig.Transform.Find("Biped/Biped Pelvis/Biped Spine/Biped Spine1/Biped L Clavicle/Biped L UpperArm/Biped L Forearm/Biped L Hand");
        if (rightHand is null || leftHand is null)
            return;
        // Blade held forward out of the fist; the musket lies along the arm, the bow across the left hand.
        var sword = Prop(rightHand, "PropSword", new Vector3(0, -0.06f, 0.42f), new Vector3(0.05f, 0.08f, 0.80f), steel);
        // Placed in the sword's own frame, whose centre is 0.42 in front of the hand, so the guard
        // ends up 0.06 in front of it.
        Prop(sword.Transform, "Guard", new Vector3(0, 0, -0.36f), new Vector3(0.26f, 0.06f, 0.05f), dark);
        var musket = Prop(rightHand, "PropMusket", new Vector3(0, -0.45f, 0.02f), new Vector3(0.07f, 1.10f, 0.09f), wood);
        Prop(musket.Transform, "Barrel", new Vector3(0, -0.2f, 0.05f), new Vector3(0.04f, 0.9f, 0.04f), dark);
        var bow = Prop(leftHand, "PropBow", new Vector3(0, -0.06f, 0), new Vector3(0.05f, 0.08f, 1.30f), wood);
        Prop(bow.Transform, "String", new Vector3(0, 0.12f, 0), new Vector3(0.01f, 0.01f, 1.24f), new Color(0.9f, 0.9f, 0.85f));
        sword.SetActive(false);
        musket.SetActive(false);
        bow.SetActive(false);
    }

    private static SceneObject Prop(Transform parent, string name, Vector3 at, Vector3 size, Color colour)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        var b = o.AddComponent<BoxRenderer>();
        b.Size = size;
        b.Color = colour;
        return o;
    }
}

/// <summary>Steps a character's animator through its clips on a loop, one step every few seconds.</summary>
public sealed class ClipShowcase : Component
{
    public Label3D? label;
    public string displayName = "";
    public int startStep;
    public float stepSeconds = 2.6f;

    private Animator? _animator;
    private SceneObject? _sword, _musket, _bow;
    private int _step = -1;
    private float _clock;
    /// <summary>
    /// Clock reading at which the jump trigger fired; a negative value means no jump is under way.
    /// </summary>
    private float _jumpAt = -1f;
    private Vector3 _rest;

    /// <summary>
    /// One row of the table. TriggerAt counts seconds from the start of the step and matters only
    /// when Trigger is set; Prop must equal one of the names given in AddProps, and null means
    /// empty hands.
    /// </summary>
    private readonly record struct Step(string Title, int Weapon, float Speed, bool Crouch, bool Swim, string? Trigger, float TriggerAt, string? Prop);

    private static readonly Step[] s_steps =
    [
        new("Idle", 0, 0f, false, false, null, 0, null),
        new("Walk", 0, 0.5f, false, false, null, 0, null),
        new("Run", 0, 1f, false, false, null, 0, null),
        new("Jump", 0, 0f, false, false, CharacterClips.Jump, 0.3f, null),
        new("Crouch", 0, 0f, true, false, null, 0, null),
        new("Crouch walk", 0, 0.5f, true, false, null, 0, null),
        new("Swim", 0, 0.5f, false, true, null, 0, null),
        new("Attack 1", 1, 0f, false, false, CharacterClips.Attack, 0.5f, "PropSword"),
        new("Attack 2", 1, 0f, false, false, CharacterClips.Attack2, 0.5f, "PropSword"),
        new("Bow draw", 4, 0f, false, false, null, 0, "PropBow"),
        new("Bow shoot", 4, 0f, false, false, CharacterClips.Attack, 0.4f, "PropBow"),
        new("Gun aim", 3, 0f, false, false, null, 0, "PropMusket"),
        new("Gun shoot", 3, 0f, false, false, CharacterClips.Attack, 0.4f, "PropMusket"),
        new("Hit", 0, 0f, false, false, CharacterClips.Hit, 0.4f, null),
        new("Death", 0, 0f, false, false, CharacterClips.Death, 0.3f, null),
        new("Respawn", 0, 0f, false, false, CharacterClips.Respawn, 0.2f, null),
    ];

    public static int StepCount => s_steps.Length;

    public override void OnStart()
    {
        _animator = SceneObject.GetComponent<Animator>();
        _sword = FindDeep(Transform, "PropSword");
        _musket = FindDeep(Transform, "PropMusket");
        _bow = FindDeep(Transform, "PropBow");
        _rest = Transform.LocalPosition;
        // The step is set one before the wanted one and the clock is set full, so the first update
        // moves on to startStep and loads it by the normal route. A startStep of 0 gives -1, which
        // is raised to 0 before the table is read. startStep must not be negative.
        _step = startStep % s_steps.Length - 1;
        _clock = stepSeconds;
    }

    /// <summary>
    /// Depth-first search below t, which is not itself tested; the first match wins. It does not
    /// look at whether an object is active, which matters because the props start hidden.
    /// </summary>
    private static SceneObject? FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.Name == name)
                return c.SceneObject;
            if (FindDeep(c, name) is { } deeper)
                return deeper;
        }
        return null;
    }

    public override void OnUpdate()
    {
        var a = _animator;
        if (a is null)
            return;
        float dt = GameTime.DeltaTime;
        float before = _clock;
        _clock += dt;
        if (_clock >= stepSeconds)
        {
            _clock = 0f;
            // Puts the previous reading below zero, so that a trigger time of exactly 0 would
            // still count as crossed in this frame.
            before = -1f;
            _step = (_step + 1) % s_steps.Length;
            var s = s_steps[_step];
            // All four parameters are written on each step, so nothing lingers: Attack 1 clears
            // the swimming flag that Swim set.
            a.SetInteger(CharacterClips.Weapon, s.Weapon);
            a.SetFloat(CharacterClips.Speed, s.Speed);
            a.SetBool(CharacterClips.Crouch, s.Crouch);
            a.SetBool(CharacterClips.Swimming, s.Swim);
            _sword?.SetActive(s.Prop == "PropSword");
            _musket?.SetActive(s.Prop == "PropMusket");
            _bow?.SetActive(s.Prop == "PropBow");
            if (label != null)
                label.Text = s.Title;
        }
        var step = s_steps[_step];
        // True only in the frame that crosses the trigger time. For 0.3, going from 0.29 to 0.31
        // fires; the next frame starts at 0.31 and does not.
        if (step.Trigger != null && before < step.TriggerAt && _clock >= step.TriggerAt)
        {
            a.SetTrigger(step.Trigger);
            if (step.Trigger == CharacterClips.Jump)
                _jumpAt = _clock;
        }
        // A jump leaves the ground for real: a short arc while the clip is in the air.
        float lift = 0f;
        if (_jumpAt >= 0f)
        {
            // After a 0.12 second wind-up, t runs from 0 to 1 over half a second. The parabola
            // 4t(1 - t) peaks at 1 when t is 0.5, giving a lift of 0.9; at t = 0.25 it gives
            // 0.675.
            float t = (_clock - _jumpAt - 0.12f) / 0.5f;
            // A clock behind the jump's start means a new step has begun, which also ends the
            // jump.
            if (t >= 1f || _clock < _jumpAt)
                _jumpAt = -1f;
            else if (t > 0f)
                lift = 0.9f * 4f * t * (1f - t);
        }
        // Swimmers float a little over the ground so their strokes clear it.
        float swim = step.Swim ? 0.35f : 0f;
        // Set from the rest position, not added to the current one, so lifts cannot pile up.
        Transform.LocalPosition = _rest + new Vector3(0, lift + swim, 0);
    }
}
