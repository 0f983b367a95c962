/*
 * Forwards each call to the matching factory in Tweens, so a tween made here is already added to
 * the current scene's engine, with the object it was called on as its target, by the time the
 * caller gets it for chaining.
 */
using System.Numerics;

namespace Engine;

/// <summary>The common tweens as calls on their targets, on the current scene's clock.</summary>
public static class TweenExtensions
{
    public static ValueTween<Vector3> TweenMove(this Transform t, Vector3 to, float duration) => Tweens.Move(t, to, duration);
    public static ValueTween<Vector3> TweenMoveLocal(this Transform t, Vector3 to, float duration) => Tweens.MoveLocal(t, to, duration);
    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration) => Tweens.Scale(t, to, duration);
    /// <summary>
    /// One number scales all three axes: 2 becomes (2, 2, 2), depth included.
    /// </summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, float to, float duration) => Tweens.Scale(t, to, duration);
    public static ValueTween<float> TweenRotate(this Transform t, float to, float duration) => Tweens.Rotate(t, to, duration);
    /// <summary>
    /// The amount is an offset from the scale at the start, not a scale to reach; the punch ends on
    /// the start scale.
    /// </summary>
    public static PunchTween TweenPunchScale(this Transform t, Vector3 amount, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.PunchScale(t, amount, duration, vibrato, elasticity);
    public static ValueTween<float> TweenFade(this Graphic g, float to, float duration) => Tweens.Fade(g, to, duration);
    public static ValueTween<float> TweenFade(this CanvasGroup g, float to, float duration) => Tweens.Fade(g, to, duration);
    public static ValueTween<float> TweenFade(this SpriteRenderer r, float to, float duration) => Tweens.Fade(r, to, duration);
    public static ValueTween<Vector2> TweenSize(this RectTransform rt, Vector2 to, float duration) => Tweens.Size(rt, to, duration);
    /// <summary>Kills the tweens of this object's transform (and of the object given as target).</summary>
    public static int KillTweens(this Component c, bool complete = false) => Tweens.Kill(c, complete);
}
