/*
 * Passes index-based parameter calls straight to an engine animator, holding no values of its own,
 * so a read returns what the animator has at that moment. The only translation is from the
 * engine's parameter kind to the network enum.
 */
using Brinefolk.Engine.Animation;

namespace Brinefolk.Net;

/// <summary>The engine's <see cref="Animator"/> as the network animator sees it: its parameters by index.</summary>
public sealed class AnimatorTarget : IAnimatorTarget
{
    public AnimatorTarget(Animator animator)
    {
        Animator = animator;
    }

    public Animator Animator { get; }

    public int ParameterCount => Animator.ParameterCount;
    public string GetParameterName(int index) => Animator.GetParameterName(index);
    /// <summary>
    /// A kind other than Float, Int or Bool comes out as Trigger, which the network animator leaves
    /// out of its polled state and accepts only through its trigger calls.
    /// </summary>
    public AnimatorParameterType GetParameterType(int index) => Animator.GetParameterKind(index) switch
    {
        ParameterKind.Float => AnimatorParameterType.Float,
        ParameterKind.Int => AnimatorParameterType.Int,
        ParameterKind.Bool => AnimatorParameterType.Bool,
        _ => AnimatorParameterType.Trigger,
    };
    public float GetFloat(int index) => Animator.GetFloatAt(index);
    public int GetInteger(int index) => Animator.GetIntegerAt(index);
    public bool GetBool(int index) => Animator.GetBoolAt(index);
    public void SetFloat(int index, float value) => Animator.SetFloatAt(index, value);
    public void SetInteger(int index, int value) => Animator.SetIntegerAt(index, value);
    public void SetBool(int index, bool value) => Animator.SetBoolAt(index, value);
    public void SetTrigger(int index) => Animator.SetTriggerAt(index);
    public void ResetTrigger(int index) => Animator.ResetTriggerAt(index);
}
