/*
 * Forwards every call to the TweenEngine of one world and keeps no state itself. Calls given an
 * object use that object's world; those without one, including lookups by id, use the current
 * world. A new tween first advances in a later frame, so setters chained on the returned handle
 * apply before its first step.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Tweening;

/// <summary>
/// The tween library for behaviours: starts tweens on the tween engine of the object's world
/// (or the current world) and answers a handle to configure them fluently.
/// </summary>
public static class Tween
{
    static TweenEngine Engine => World.Current.System<TweenEngine>();
    static TweenEngine Of(GameObject obj) => obj.World.System<TweenEngine>();

    public static TweenHandle Move(GameObject obj, Vector3 to, float seconds) => Of(obj).Move(obj, to, seconds);
    public static TweenHandle MoveLocal(GameObject obj, Vector3 to, float seconds) => Of(obj).MoveLocal(obj, to, seconds);
    /// <summary>
    /// Interpolates the angles as numbers: from 350 to 10 about one axis it turns back through 340
    /// degrees, where the Quaternion overload turns 20.
    /// </summary>
    public static TweenHandle Rotate(GameObject obj, Vector3 toEulerDegrees, float seconds) => Of(obj).Rotate(obj, toEulerDegrees, seconds);
    public static TweenHandle RotateLocal(GameObject obj, Vector3 toEulerDegrees, float seconds) => Of(obj).Rotate(obj, toEulerDegrees, seconds, true);
    public static TweenHandle Rotate(GameObject obj, Quaternion to, float seconds) => Of(obj).Rotate(obj, to, seconds);
    public static TweenHandle RotateLocal(GameObject obj, Quaternion to, float seconds) => Of(obj).Rotate(obj, to, seconds, true);
    /// <summary>
    /// The angle itself is scaled by progress, so 720 degrees makes two full turns; a near-zero
    /// axis falls back to Y.
    /// </summary>
    public static TweenHandle RotateAround(GameObject obj, Vector3 axis, float degrees, float seconds) => Of(obj).RotateAround(obj, axis, degrees, seconds);
    public static TweenHandle Scale(GameObject obj, Vector3 to, float seconds) => Of(obj).Scale(obj, to, seconds);
    public static TweenHandle Alpha(GameObject obj, float to, float seconds) => Of(obj).Alpha(obj, to, seconds);

    public static TweenHandle Alpha(IAlphaTarget target, float to, float seconds) =>
        (target is Component { Owner: { } owner } ? Of(owner) : Engine).Alpha(target, to, seconds);

    /// <summary>
    /// Without an owner, no object's destruction or per-object cancel ends the tween.
    /// </summary>
    public static TweenHandle Value(GameObject? owner, float from, float to, float seconds, Action<float>? onUpdate = null) =>
        (owner != null ? Of(owner) : Engine).Value(owner, from, to, seconds, onUpdate);

    public static TweenHandle Value(GameObject? owner, Vector3 from, Vector3 to, float seconds, Action<Vector3>? onUpdate = null) =>
        (owner != null ? Of(owner) : Engine).Value(owner, from, to, seconds, onUpdate);

    /// <summary>
    /// Zero seconds still waits for a later frame; the action never runs inside this call.
    /// </summary>
    public static TweenHandle DelayedCall(float seconds, Action action, bool realTime = false) =>
        Engine.DelayedCall(seconds, action, null, realTime);

    public static TweenHandle DelayedCall(GameObject owner, float seconds, Action action, bool realTime = false) =>
        Of(owner).DelayedCall(seconds, action, owner, realTime);

    /// <summary>
    /// Each engine counts ids from 1, so an id means something only while the world that issued it
    /// is current.
    /// </summary>
    public static TweenHandle Find(int id) => Engine.Find(id);
    public static bool IsRunning(int id) => Engine.IsRunning(id);
    public static bool IsTweening(GameObject obj) => Of(obj).IsTweening(obj);
    public static bool Cancel(int id, bool callComplete = false) => Engine.Cancel(id, callComplete);
    /// <summary>
    /// Completions run after all the object's tweens are ended, so a tween started by one of them
    /// survives.
    /// </summary>
    public static void Cancel(GameObject obj, bool callComplete = false) => Of(obj).Cancel(obj, callComplete);
    public static void CancelAll(bool callComplete = false) => Engine.CancelAll(callComplete);
}
