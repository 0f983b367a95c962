/*
 * Builds tweens from getter and setter closures, adds them to the engine of the current scene and
 * marks the object they change as their target. The engine is created the first time a scene asks
 * for one, and a frame hook then advances it. The typed To overloads supply the arithmetic, and
 * the object-specific methods go through them, apart from the punches, which add their own tween
 * type. Kill, KillAll and IsTweening ask only the current scene's engine, so they do not reach
 * tweens of another scene.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Tweens on the current scene's clock: they advance after Update with the scaled frame time
/// (or unscaled, see <see cref="TweenSetup.SetUnscaled"/>) and die without completing when their
/// object is destroyed.
/// </summary>
public static class Tweens
{
    private static readonly ConditionalWeakTable<Scene, TweenEngine> Engines = new();

    /// <summary>The engine of the current scene, hooked into its frame on first use.</summary>
    public static TweenEngine Engine => For(Scene.Current);

    /// <summary>
    /// GetValue runs the lambda only for a scene with no engine yet; a second hook on the same
    /// engine would advance its tweens twice a frame.
    /// </summary>
    public static TweenEngine For(Scene scene) => Engines.GetValue(scene, s =>
    {
        var e = new TweenEngine { IsTargetGone = Gone };
        s.AddFrameHook(FramePhase.AfterUpdate, () => e.Update(Time.DeltaTime, Time.UnscaledDeltaTime));
        return e;
    });

    /// <summary>
    /// Other targets, such as a string used as a tag, never count as gone, so their tweens run
    /// until they finish or are killed.
    /// </summary>
    private static bool Gone(object target) => target switch
    {
        GameObject g => g.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    public static T Add<T>(T tween) where T : Tween => Engine.Add(tween);

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Add(new ValueTween<float>(getter, setter, to, duration, TweenLerp.Float, TweenLerp.AddFloat));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, to, duration, TweenLerp.Vector2, TweenLerp.AddVector2));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, to, duration, TweenLerp.Vector3, TweenLerp.AddVector3));

    /// <summary>
    /// The constructor does not read the position; CaptureStart does, through the getter, unless
    /// From gave a start.
    /// </summary>
    public static ValueTween<Vector3> Move(Transform t, Vector3 to, float duration) =>
        To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    public static ValueTween<Vector3> MoveLocal(Transform t, Vector3 to, float duration) =>
        To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    public static ValueTween<Vector3> Scale(Transform t, Vector3 to, float duration) =>
        To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    public static ValueTween<Vector3> Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to, to, to), duration);

    /// <summary>Turns the z rotation (degrees) to <paramref name="to"/>, the long way if that is what the numbers say.</summary>
    public static ValueTween<float> Rotate(Transform t, float to, float duration) =>
        To(() => t.LocalRotation, v => t.LocalRotation = v, to, duration).SetTarget(t);

    /// <summary>
    /// The setter takes the current colour at each step and replaces just its alpha, so a hue
    /// changed during the fade is kept.
    /// </summary>
    public static ValueTween<float> Fade(Graphic g, float to, float duration) =>
        To(() => g.Color.a, a => g.Color = g.Color.WithAlpha(a), to, duration).SetTarget(g);

    public static ValueTween<float> Fade(CanvasGroup g, float to, float duration) =>
        To(() => g.Alpha, a => g.Alpha = a, to, duration).SetTarget(g);

    public static ValueTween<float> Fade(SpriteRenderer r, float to, float duration) =>
        To(() => r.Color.a, a => r.Color = r.Color.WithAlpha(a), to, duration).SetTarget(r);

    public static ValueTween<float> Fade(TextMesh r, float to, float duration) =>
        To(() => r.Color.a, a => r.Color = r.Color.WithAlpha(a), to, duration).SetTarget(r);

    /// <summary>Changes a rectangle's size (its size delta).</summary>
    public static ValueTween<Vector2> Size(RectTransform rt, Vector2 to, float duration) =>
        To(() => rt.SizeDelta, v => rt.SizeDelta = v, to, duration).SetTarget(rt);

    public static ValueTween<Vector2> AnchorPos(RectTransform rt, Vector2 to, float duration) =>
        To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, duration).SetTarget(rt);

    /// <summary>
    /// With the default 10 swings and an amount of 1, the offset is 0.95 at 5% of the time and
    /// -0.85 at 15%, shrinking as time runs out; elasticity 0.5 would halve only the negative
    /// swing, to -0.425.
    /// </summary>
    public static PunchTween PunchScale(Transform t, Vector3 amount, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(new PunchTween(() => t.LocalScale, v => t.LocalScale = v, amount, duration, vibrato, elasticity)).SetTarget(t);

    public static PunchTween PunchPosition(Transform t, Vector3 amount, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(new PunchTween(() => t.LocalPosition, v => t.LocalPosition = v, amount, duration, vibrato, elasticity)).SetTarget(t);

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>
    /// The seconds become the delay of a tween of zero length and the action its completion
    /// callback. No target is set here, so nothing ties it to an object until the caller sets one.
    /// </summary>
    public static DelayedCall Delay(float seconds, Action action) => Add(new DelayedCall(seconds, action));

    /// <summary>Kills every tween of <paramref name="target"/> (a transform, a graphic, any object given as target).</summary>
    public static int Kill(object target, bool complete = false) => Engine.Kill(target, complete);

    public static void KillAll(bool complete = false) => Engine.KillAll(complete);

    public static bool IsTweening(object target) => Engine.IsTweening(target);
}
