namespace Brinefolk.Engine.Animation;

/// <summary>
/// Body parts a figure's bones stand for, so code can ask for "the right hand" or "the chest" without
/// knowing the skeleton's bone names (each figure maps them with <see cref="Animator.MapBodyPart"/>).
/// </summary>
public enum BodyPart
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftUpperArm,
    LeftForearm,
    LeftHand,
    RightUpperArm,
    RightForearm,
    RightHand,
    LeftThigh,
    LeftCalf,
    LeftFoot,
    RightThigh,
    RightCalf,
    RightFoot,
}
