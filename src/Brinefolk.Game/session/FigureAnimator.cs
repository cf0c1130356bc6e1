/*
 * Poses five named bones from code each frame. OnStart looks the bones up, SetFloat and SetTrigger
 * only record a speed or start a timer, and OnUpdate turns those into joint angles and a body
 * offset. The pose is computed afresh every frame, so walk swing and blows add up without
 * drifting.
 */
using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Game;

/// <summary>
/// Moves the bones of a box-built figure from a few parameters: "Speed" swings arms and legs in
/// place, the triggers "Attack", "Attack2" and "Jump" play a short swing, a two-handed blow and a hop.
/// </summary>
public sealed class FigureAnimator : Component
{
    public const string LeftArm = "Biped L UpperArm";
    public const string RightArm = "Biped R UpperArm";
    public const string LeftLeg = "Biped L Thigh";
    public const string RightLeg = "Biped R Thigh";
    public const string Body = "Biped Pelvis";

    /// <summary>Off in the menu: nothing listens for the clips' events there.</summary>
    public bool fireEvents = true;

    public float speed;
    public event Action<string>? AnimationEvent;

    private Transform? _lArm, _rArm, _lLeg, _rLeg, _body;
    private Vector3 _bodyRest;
    /// <summary>
    /// The three timers hold seconds since their trigger; negative means idle, so zero already
    /// counts as playing.
    /// </summary>
    private float _phase, _attack = -1, _attack2 = -1, _jump = -1;

    private const float AttackSeconds = 0.55f, JumpSeconds = 0.6f;

    public override void OnStart()
    {
        _lArm = Transform.Find(LeftArm) ?? FindDeep(LeftArm);
        _rArm = FindDeep(RightArm);
        _lLeg = FindDeep(LeftLeg);
        _rLeg = FindDeep(RightLeg);
        _body = FindDeep(Body);
        // The hop is added to this rest position, so the body returns to it when the jump ends.
        if (_body != null) _bodyRest = _body.LocalPosition;
    }

    private Transform? FindDeep(string name) => Find(Transform, name);

    /// <summary>
    /// Depth-first search below t, excluding t itself; the first match wins, and null leaves that
    /// bone unposed.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.Name == name) return c;
            if (Find(c, name) is { } deeper) return deeper;
        }
        return null;
    }

    public void SetFloat(string name, float value)
    {
        // NaN would pass through Clamp and stay in _phase for good.
        if (name == "Speed" && float.IsFinite(value))
            speed = Math.Clamp(value, 0f, 1f);
    }

    public void SetTrigger(string name)
    {
        switch (name)
        {
            case "Attack": _attack = 0; break;
            case "Attack2": _attack2 = 0; break;
            case "Jump": _jump = 0; break;
            default: return;
        }
        if (fireEvents)
            AnimationEvent?.Invoke(name);
    }

    public override void OnUpdate()
    {
        float dt = GameTime.DeltaTime;
        // Faster walking also swings quicker: 2 radians a second at speed 0, where the swing has
        // no width, up to 8 at speed 1.
        _phase += dt * (2f + 6f * speed);
        float swing = MathF.Sin(_phase) * 32f * speed;
        float lArm = swing, rArm = -swing;
        if (_attack >= 0)
        {
            _attack += dt;
            // Half a sine wave: 0 at the start, 1 at 0.275 s and 0 again at 0.55 s, so the blow
            // adds at most -120 degrees and fades out without a jerk.
            float k = MathF.Sin(MathF.PI * Math.Min(_attack / AttackSeconds, 1f));
            rArm -= 120f * k;
            if (_attack >= AttackSeconds) _attack = -1;
        }
        if (_attack2 >= 0)
        {
            _attack2 += dt;
            float k = MathF.Sin(MathF.PI * Math.Min(_attack2 / AttackSeconds, 1f));
            lArm -= 150f * k;
            rArm -= 150f * k;
            if (_attack2 >= AttackSeconds) _attack2 = -1;
        }
        float hop = 0;
        if (_jump >= 0)
        {
            _jump += dt;
            hop = 0.45f * MathF.Sin(MathF.PI * Math.Min(_jump / JumpSeconds, 1f));
            if (_jump >= JumpSeconds) _jump = -1;
        }
        Pitch(_lArm, lArm);
        Pitch(_rArm, rArm);
        // Each leg moves against the arm on its own side, as in a walk.
        Pitch(_lLeg, -swing);
        Pitch(_rLeg, swing);
        if (_body != null) _body.LocalPosition = _bodyRest + new Vector3(0, hop, 0);
    }

    private static void Pitch(Transform? t, float deg)
    {
        if (t != null)
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * (MathF.PI / 180f));
    }
}
