/*
 * Builds, configures and steers tweens on behalf of Lua scripts. Each plain form forwards to its L
 * form with a null table, and the L forms do the work. Tweens of a scene object mostly run through
 * ObjectTween, which checks the object, registers the Lua handles, makes the tween, configures it
 * and hooks the completion. Value tweens animate a ValueRecord, which reports each step and the
 * end to a single function. The class keeps no state of its own between calls: what a callback
 * needs lives in the SubjectCallback or ValueRecord made for that tween. Passing asSequence as
 * true leaves the completion hook off, for tweens meant to be appended to a sequence with its own
 * callback.
 */
using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.Tweening;
using Engine.UI;
using LuvoTool;

namespace GameBase.GameTools;

/// <summary>
/// The scripts' door to the tween library: tweens of scene objects, materials, UI graphics, canvas
/// groups and plain values with Lua callbacks, sequences, ids and control, and curve moves.
/// The L forms take a Lua table first, which is passed back first to the callbacks.
/// </summary>
/// <remarks>
/// Lua handles of object tweens and curve moves are registered on the object's
/// <see cref="LuaTableDestroy"/>; those of colour, fade and value tweens and of sequences are let go
/// shortly after completion (<see cref="LuaTweenRelease"/>). Main thread only.
/// </remarks>
public class TwemlTools
{
    // ---- object tweens --------------------------------------------------------------------

    public static Tween DOLocalMove(SceneObject go, Vector3 endValue, float time, LuaFunctionRef? completeHander = null, object? param = null, int easeType = 0, int loop = 0, int loopType = 0, bool asSequence = false, float delay = 0f) =>
        DOLocalMoveL(null, go, endValue, time, completeHander, param, easeType, loop, loopType, asSequence, delay);

    /// <summary>
    /// Moves in the parent's space, where DOMoveL uses world space. Only the factory lambda differs
    /// between the two; the check, the registration, the settings and the completion all come from
    /// ObjectTween.
    /// </summary>
    public static Tween DOLocalMoveL(LuaTableRef? luaTarget, SceneObject go, Vector3 endValue, float time, LuaFunctionRef? completeHander = null, object? param = null, int easeType = 0, int loop = 0, int loopType = 0, bool asSequence = false, float delay = 0f) =>
        ObjectTween(luaTarget, go, completeHander, param, asSequence, tr => Tweens.LocalPosition(tr, endValue, time), easeType, loop, loopType, delay);

    public static Tween DOMove(SceneObject go, Vector3 endValue, float time, LuaFunctionRef? completeHander = null, object? param = null, int easeType = 0, int loop = 0, int loopType = 0, bool asSequence = false, float delay = 0f) =>
        DOMoveL(null, go, endValue, time, completeHander, param, easeType, loop, loopType, asSequence, delay);

    /// <summary>
    /// The end value is a world position, so the result on screen does not depend on where the
    /// parent stands when the call is made.
    /// </summary>
    public static Tween DOMoveL(LuaTableRef? luaTarget, SceneObject go, Vector3 endValue, float time, LuaFunctionRef? completeHander = null, object? param = null, int easeType = 0, int loop = 0, int loopType = 0, bool asSequence = false, float delay = 0f) =>
        ObjectTween(luaTarget, go, completeHander, param, asSequence, tr => Tweens.Position(tr, endValue, time), easeType, loop, loopType, delay);

    /// <summary>The anchored position of the object's UI rectangle; null (logged) when the object has none.</summary>
    public static Tween? DOAnchorPos(SceneObject go, Vector2 endValue, float time, LuaFunctionRef? completeHander = null, object? param = null, int easeType = 0, int loop = 0, int loopType = 0, bool asSequence = false, float delay = 0f) =>
        DOAnchorPosL(null, go, endValue, time, completeHander, param, easeType, loop, loopType, asSequence, delay);

    public static Tween? DOAnchorPosL(LuaTableRef? luaTarget, SceneObject go, Vector2 endValue, float time, LuaFunctionRef? completeHander = null, object? param = null, int easeType = 0, int loop = 0, int loopType = 0, bool asSequence = false, float delay = 0f)
    {
        // The check has to come first because go.Transform is read on the next line. ObjectTween
        // checks again, which does no harm.
        RequireObject(go);
        // Only a RectTransform has an anchored position. Testing the type here is what lets the
        // lambda below cast without a check of its own.
        if (go.Transform is not RectTransform)
        {
            Log.Error("TwemlTools.DOAnchorPos: " + go.Name + " has no RectTransform.");
            return null;
        }
        return ObjectTween(luaTarget, go, completeHander, param, asSequence, tr => Tweens.AnchoredPosition((RectTransform)tr, endValue, time), easeType, loop, loopType, delay);
    }

    public static Tween DOScale(SceneObject go, Vector3 endValue, float time, LuaFunctionRef? completeHander = null, object? param = null, int easeType = 0, int loop = 0, int loopType = 0, bool asSequence = false, float delay = 0f) =>
        DOScaleL(null, go, endValue, time, completeHander, param, easeType, loop, loopType, asSequence, delay);

    public static Tween DOScaleL(LuaTableRef? luaTarget, SceneObject go, Vector3 endValue, float time, LuaFunctionRef? completeHander = null, object? param = null, int easeType = 0, int loop = 0, int loopType = 0, bool asSequence = false, float delay = 0f) =>
        ObjectTween(luaTarget, go, completeHander, param, asSequence, tr => Tweens.LocalScale(tr, endValue, time), easeType, loop, loopType, delay);

    public static Tween DORotation(SceneObject go, Vector3 endValue, float time, LuaFunctionRef? completeHander = null, object? param = null, int easeType = 0, int loop = 0, int loopType = 0, bool asSequence = false, float delay = 0f, int rotateMode = 1) =>
        DORotationL(null, go, endValue, time, completeHander, param, easeType, loop, loopType, asSequence, delay, rotateMode);

    /// <summary>
    /// rotateMode is a script code translated by RotationPathOf. The default of 1 gives the Full
    /// path, so a caller who wants the shortest turn must pass 0.
    /// </summary>
    public static Tween DORotationL(LuaTableRef? luaTarget, SceneObject go, Vector3 endValue, float time, LuaFunctionRef? completeHander = null, object? param = null, int easeType = 0, int loop = 0, int loopType = 0, bool asSequence = false, float delay = 0f, int rotateMode = 1) =>
        ObjectTween(luaTarget, go, completeHander, param, asSequence, tr => Tweens.LocalRotation(tr, endValue, time, RotationPathOf(rotateMode)), easeType, loop, loopType, delay);

    public static Tween DOShakePosition(SceneObject go, float time, LuaFunctionRef? completeHander = null, object? param = null, float strength = 1f, int vibrato = 10, bool asSequence = false, float delay = 0f) =>
        DOShakePositionL(null, go, time, completeHander, param, strength, vibrato, asSequence, delay);

    /// <summary>
    /// Does not go through ObjectTween, because a shake takes no ease or loop settings. It
    /// therefore repeats the same order by hand: check the object, register the handles, make the
    /// tween, hook the completion.
    /// </summary>
    public static Tween DOShakePositionL(LuaTableRef? luaTarget, SceneObject go, float time, LuaFunctionRef? completeHander = null, object? param = null, float strength = 1f, int vibrato = 10, bool asSequence = false, float delay = 0f)
    {
        RequireObject(go);
        Register(go, luaTarget, completeHander);
        // The one strength is used for all three axes, so the object shakes in depth as well as
        // across. The shaking fades out towards the end and positions are not snapped.
        var tw = Tweens.Shake(go.Transform, ShakeKind.LocalPosition, time, new Vector3(strength, strength, strength), vibrato, 90f, fadeOut: true, snapping: false);
        tw.SetUnscaledTime().SetDelay(delay);
        // The handles were registered on the object above, so the callback must leave them alone:
        // release is false.
        if (!asSequence) tw.OnDone(new SubjectCallback(luaTarget, completeHander, go, param, release: false).Run);
        return tw;
    }

    // ---- colour and fade tweens -----------------------------------------------------------

    public static Tween? DOColor(Material mat, Color endValue, float time, LuaFunctionRef? completeHander = null, object? param = null, bool asSequence = false, float delay = 0f) =>
        DOColorL(null, mat, endValue, time, completeHander, param, asSequence, delay);

    /// <summary>The material's main colour; null (logged) without a material.</summary>
    public static Tween? DOColorL(LuaTableRef? luaTarget, Material mat, Color endValue, float time, LuaFunctionRef? completeHander = null, object? param = null, bool asSequence = false, float delay = 0f)
    {
        // A missing material is logged and answered with null, whereas the object tweens throw.
        // Callers have to be ready for a null tween.
        if (mat == null)
        {
            Log.Error("TwemlTools.DOColor: the material is missing.");
            return null;
        }
        var tw = Tweens.MaterialColor(mat, endValue, time);
        tw.SetUnscaledTime().SetDelay(delay);
        // A material offers no scene object to register handles on, so release is true and the
        // callback lets them go itself. With asSequence no callback is made, and this tween then
        // neither calls nor releases completeHander.
        if (!asSequence) tw.OnDone(new SubjectCallback(luaTarget, completeHander, mat, param, release: true).Run);
        return tw;
    }

    public static Tween? DOFade(Graphic graphics, float endValue, float time, LuaFunctionRef? completeHander = null, object? param = null, int easeType = 0, int loop = 0, int loopType = 0, bool asSequence = false, float delay = 0f) =>
        DOFadeL(null, graphics, endValue, time, completeHander, param, easeType, loop, loopType, asSequence, delay);

    /// <summary>The alpha of a UI graphic; null (logged) without a graphic.</summary>
    public static Tween? DOFadeL(LuaTableRef? luaTarget, Graphic graphics, float endValue, float time, LuaFunctionRef? completeHander = null, object? param = null, int easeType = 0, int loop = 0, int loopType = 0, bool asSequence = false, float delay = 0f)
    {
        if (graphics == null)
        {
            Log.Error("TwemlTools.DOFade: the graphic is missing.");
            return null;
        }
        var tw = Tweens.Alpha(graphics, endValue, time);
        Configure(tw, easeType, loop, loopType, delay);
        // The callback receives the graphic's scene object as its subject, not the graphic.
        // Scripts get the same kind of argument here as from the object tweens.
        if (!asSequence) tw.OnDone(new SubjectCallback(luaTarget, completeHander, graphics.SceneObject, param, release: true).Run);
        return tw;
    }

    public static Tween? DOFadeGroup(CanvasGroup group, float endValue, float time, LuaFunctionRef? completeHander = null, object? param = null, int easeType = 0, int loop = 0, int loopType = 0, bool asSequence = false, float delay = 0f) =>
        DOFadeGroupL(null, group, endValue, time, completeHander, param, easeType, loop, loopType, asSequence, delay);

    /// <summary>The alpha of a canvas group; null (logged) without a group.</summary>
    public static Tween? DOFadeGroupL(LuaTableRef? luaTarget, CanvasGroup group, float endValue, float time, LuaFunctionRef? completeHander = null, object? param = null, int easeType = 0, int loop = 0, int loopType = 0, bool asSequence = false, float delay = 0f)
    {
        if (group == null)
        {
            Log.Error("TwemlTools.DOFadeGroup: the canvas group is missing.");
            return null;
        }
        var tw = Tweens.Alpha(group, endValue, time);
        Configure(tw, easeType, loop, loopType, delay);
        // As in DOFadeL, the subject handed to Lua is the scene object that carries the group, not
        // the group itself.
        if (!asSequence) tw.OnDone(new SubjectCallback(luaTarget, completeHander, group.SceneObject, param, release: true).Run);
        return tw;
    }

    // ---- value tweens ---------------------------------------------------------------------

    public static Tween Tof(float fFrom, float fTo, float fDuration, LuaFunctionRef? onUpdate = null, int easeType = 0, float delay = 0f) =>
        TofL(null, fFrom, fTo, fDuration, onUpdate, easeType, delay);

    public static Tween TofL(LuaTableRef? luaTarget, float fFrom, float fTo, float fDuration, LuaFunctionRef? onUpdate = null, int easeType = 0, float delay = 0f)
    {
        // The record is the tween's target: the getter lambda reads Current and the setter writes
        // it back. With fFrom 0 and fTo 10, Current starts at 0, each step calls onUpdate(value,
        // 0, false), and the end calls onUpdate(10, 1, true).
        var rec = new ValueRecord<float>(luaTarget, onUpdate, fFrom, fTo);
        return ValueTweenOf(Tweens.Value(() => rec.Current, v => rec.Current = v, fTo, fDuration), rec, easeType, delay);
    }

    public static Tween Toi(int iFrom, int iTo, float fDuration, LuaFunctionRef? onUpdate = null, int easeType = 0, float delay = 0f) =>
        ToiL(null, iFrom, iTo, fDuration, onUpdate, easeType, delay);

    public static Tween ToiL(LuaTableRef? luaTarget, int iFrom, int iTo, float fDuration, LuaFunctionRef? onUpdate = null, int easeType = 0, float delay = 0f)
    {
        // Typed as int, so the script receives whole numbers at each step and exactly iTo at the
        // end.
        var rec = new ValueRecord<int>(luaTarget, onUpdate, iFrom, iTo);
        return ValueTweenOf(Tweens.Value(() => rec.Current, v => rec.Current = v, iTo, fDuration), rec, easeType, delay);
    }

    public static Tween Tov2(Vector2 v2From, Vector2 v2To, float fDuration, LuaFunctionRef? onUpdate = null, int easeType = 0, float delay = 0f) =>
        Tov2L(null, v2From, v2To, fDuration, onUpdate, easeType, delay);

    public static Tween Tov2L(LuaTableRef? luaTarget, Vector2 v2From, Vector2 v2To, float fDuration, LuaFunctionRef? onUpdate = null, int easeType = 0, float delay = 0f)
    {
        var rec = new ValueRecord<Vector2>(luaTarget, onUpdate, v2From, v2To);
        return ValueTweenOf(Tweens.Value(() => rec.Current, v => rec.Current = v, v2To, fDuration), rec, easeType, delay);
    }

    public static Tween Tov3(Vector3 v3From, Vector3 v3To, float fDuration, LuaFunctionRef? onUpdate = null, int easeType = 0, float delay = 0f) =>
        Tov3L(null, v3From, v3To, fDuration, onUpdate, easeType, delay);

    public static Tween Tov3L(LuaTableRef? luaTarget, Vector3 v3From, Vector3 v3To, float fDuration, LuaFunctionRef? onUpdate = null, int easeType = 0, float delay = 0f)
    {
        var rec = new ValueRecord<Vector3>(luaTarget, onUpdate, v3From, v3To);
        return ValueTweenOf(Tweens.Value(() => rec.Current, v => rec.Current = v, v3To, fDuration), rec, easeType, delay);
    }

    // ---- curve moves ----------------------------------------------------------------------

    public static CustomTweenCurve DOCurve(SceneObject go, Vector3 beginPos, Vector3 controlPos1, Vector3 controlPos2, Vector3 endPos, float time, int type, int posType, LuaFunctionRef? completeHander = null, object? param = null, float delay = 0f, int easeType = 0, bool isNotImmediate = false, AnimationCurve? curve = null) =>
        DOCurveL(null, go, beginPos, controlPos1, controlPos2, endPos, time, type, posType, completeHander, param, delay, easeType, isNotImmediate, curve);

    /// <summary>
    /// Moves the object with a CustomTweenCurve component instead of a library tween, and so
    /// returns the component. Control afterwards goes through that component, not through
    /// PlayTweener or StopTweener.
    /// </summary>
    public static CustomTweenCurve DOCurveL(LuaTableRef? luaTarget, SceneObject go, Vector3 beginPos, Vector3 controlPos1, Vector3 controlPos2, Vector3 endPos, float time, int type, int posType, LuaFunctionRef? completeHander = null, object? param = null, float delay = 0f, int easeType = 0, bool isNotImmediate = false, AnimationCurve? curve = null)
    {
        RequireObject(go);
        // A component already on the object is used again, so a second call overwrites the
        // settings of the first rather than running a second curve beside it.
        var comp = go.GetComponent<CustomTweenCurve>() ?? go.AddComponent<CustomTweenCurve>();
        Register(go, luaTarget, completeHander);
        comp.iType = type;
        comp.iPosType = posType;
        comp.pEase = easeType;
        comp.pBegin = beginPos;
        comp.pC1 = controlPos1;
        comp.pC2 = controlPos2;
        comp.pEnd = endPos;
        comp.fDuration = time;
        comp.m_fDelay = delay;
        comp.customCurve = curve;
        // The callback is set together with the other settings before play() runs, so the move
        // starts with nothing left over from an earlier call.
        comp.SetComplateCallBack(luaTarget, completeHander, param);
        // With isNotImmediate true the component is only prepared, and the caller has to call
        // play() on the returned component.
        if (!isNotImmediate) comp.play();
        return comp;
    }

    /// <summary>An animation curve of <paramref name="count"/> keys; null (logged) when an array does not match the count.</summary>
    public static AnimationCurve? CreateAnimationCurve(int count, float[]? times, float[]? values, float[]? inTangents = null, float[]? outTangents = null)
    {
        // The null tests come first so that Length can be read. Tangent arrays may be left out,
        // but one that is given must match too: count 3 with two inTangents is refused. A negative
        // count matches no length, so it never reaches the array allocation; count 0 with empty
        // arrays passes and gives a curve without keys.
        if (times is null || values is null || count != times.Length || count != values.Length
            || (inTangents is not null && inTangents.Length != count) || (outTangents is not null && outTangents.Length != count))
        {
            Log.Error("TwemlTools.CreateAnimationCurve 关键帧数量与传入参数数量不匹配，请检查参数");
            return null;
        }
        var keys = new Keyframe[count];
        for (int i = 0; i < count; i++)
        {
            // A tangent array that was left out gives 0 for that side of every key.
            keys[i] = new Keyframe(times[i], values[i], inTangents?[i] ?? 0f, outTangents?[i] ?? 0f);
        }
        return new AnimationCurve(keys);
    }

    // ---- sequences and control ------------------------------------------------------------

    public static TweenSequence CreateSequence(LuaFunctionRef? completeHander = null, object? param = null, object? obj = null) =>
        CreateSequenceL(null, completeHander, param, obj);

    /// <summary>
    /// The sequence reports its own completion, with obj as the subject. Tweens appended to it are
    /// normally made with asSequence true, so that they do not report one by one as well.
    /// </summary>
    public static TweenSequence CreateSequenceL(LuaTableRef? luaTarget, LuaFunctionRef? completeHander = null, object? param = null, object? obj = null)
    {
        var se = Tweens.Sequence();
        // Hooked even when no function is given, so that a table passed alone is still released at
        // the end.
        se.OnDone(new SubjectCallback(luaTarget, completeHander, obj, param, release: true).Run);
        return se;
    }

    public static void SeAppendTw(TweenSequence se, Tween tw) => se?.Append(tw);

    public static void SeAppendInterval(TweenSequence se, float fInterval) => se?.AppendInterval(fInterval);

    /// <summary>
    /// The function is called when the sequence reaches this point, not now. The handles are
    /// neither registered nor released here, so they must stay valid for as long as the sequence
    /// can play.
    /// </summary>
    public static void SeAppendCallback(TweenSequence se, LuaTableRef? luaTarget, LuaFunctionRef? luaFun, object? param = null)
    {
        if (se is null) return;
        se.AppendCallback(() =>
        {
            if (luaFun is null) return;
            // Without a table the function gets param as its first argument, in the same way as
            // the plain and L forms differ elsewhere.
            if (luaTarget is not null) luaFun.Call(luaTarget, param);
            else luaFun.Call(param);
        });
    }

    /// <summary>
    /// Hands the tween back so that calls can be chained. Null passes through, which matters
    /// because the colour, fade and anchor tweens may return it. The id set here is what Kill looks
    /// for.
    /// </summary>
    public static Tween TweenerSetId(Tween tw, object? id)
    {
        tw?.SetId(id);
        return tw!;
    }

    public static TweenSequence SequenceSetId(TweenSequence se, object? id)
    {
        se?.SetId(id);
        return se!;
    }

    /// <summary>
    /// includeDelay counts only when restart is true: the tween then starts over, with or without
    /// its delay. With restart false it carries on from where it stands.
    /// </summary>
    public static void PlayTweener(Tween? tw, bool restart = true, bool includeDelay = true)
    {
        if (tw is null) return;
        if (restart) tw.Restart(includeDelay);
        else tw.Play();
    }

    /// <summary>
    /// The default takes the tween back to its start, including the delay. With restart false it is
    /// paused in place, and PlayTweener with restart false can resume it.
    /// </summary>
    public static void StopTweener(Tween? tw, bool restart = true)
    {
        if (tw is null) return;
        if (restart) tw.Rewind(includeDelay: true);
        else tw.Pause();
    }

    public static void KillTweener(Tween? tw, bool complete = false) => tw?.Kill(complete);

    public static void KillSequence(TweenSequence? se, bool complete = false) => se?.Kill(complete);

    /// <summary>Kills the tweens of the object's transform; the number killed.</summary>
    public static int DOKill(SceneObject? go, bool complete = false) => go == null ? 0 : Tweens.KillTarget(go!.Transform, complete);

    /// <summary>Kills the tweens and sequences whose id or target is <paramref name="id"/>; the number killed.</summary>
    public static int Kill(object? id, bool complete = false) => Tweens.Kill(id, complete);

    public static void Clear(bool destroy = false) => Tweens.Clear(destroy);

    // ---- building blocks ------------------------------------------------------------------

    /// <summary>Ease, loops (count and type) and delay from the scripts' codes, on real time.</summary>
    internal static void Configure(Tween tw, int easeType, int loop, int loopType, float delay)
    {
        // Any loop count below zero becomes -1, so -5 and -1 mean the same, while 0 and above are
        // passed on unchanged. Unscaled time keeps these tweens independent of the game's time
        // scale.
        tw.SetUnscaledTime().SetEase(TweenEaseCode.Get(easeType)).SetLoops(loop <= -1 ? -1 : loop, LoopModeOf(loopType)).SetDelay(delay);
    }

    /// <summary>
    /// Code 0, the default of the callers, and any unknown code give Restart, so a wrong value from
    /// a script does not throw.
    /// </summary>
    internal static TweenLoopMode LoopModeOf(int loopType) => loopType switch
    {
        1 => TweenLoopMode.Yoyo,
        2 => TweenLoopMode.Incremental,
        _ => TweenLoopMode.Restart,
    };

    /// <summary>
    /// Here 0 has a meaning of its own, and it is 1 that shares the fallback with unknown codes.
    /// </summary>
    internal static RotationPath RotationPathOf(int rotateMode) => rotateMode switch
    {
        0 => RotationPath.Shortest,
        2 => RotationPath.AddWorld,
        3 => RotationPath.AddLocal,
        _ => RotationPath.Full,
    };

    /// <summary>
    /// Common path of the move, anchor, scale and rotation tweens. The make function supplies the
    /// one part that differs, and it receives the transform only after the object has been checked.
    /// </summary>
    private static Tween ObjectTween(LuaTableRef? luaTarget, SceneObject go, LuaFunctionRef? completeHander, object? param, bool asSequence, Func<Transform, Tween> make, int easeType, int loop, int loopType, float delay)
    {
        RequireObject(go);
        // Done for asSequence tweens as well, so the handles are tied to the object even when no
        // completion callback is hooked.
        Register(go, luaTarget, completeHander);
        var tw = make(go.Transform);
        Configure(tw, easeType, loop, loopType, delay);
        // release is false because the registration above already decides when the handles go.
        // Releasing them here too would take them away while the object still holds them.
        if (!asSequence) tw.OnDone(new SubjectCallback(luaTarget, completeHander, go, param, release: false).Run);
        return tw;
    }

    /// <summary>
    /// Both handles may be null: the plain forms pass no table, and the completion function is
    /// optional.
    /// </summary>
    private static void Register(SceneObject go, LuaTableRef? luaTarget, LuaFunctionRef? func)
    {
        LuaTableDestroy.AddLuaTableToDestroy(go, luaTarget);
        LuaTableDestroy.AddLuaTableFuncDestroy(go, func);
    }

    private static void RequireObject(SceneObject? go)
    {
        // Throws rather than logs, so the object tweens and curve moves stop before anything is
        // registered or created.
        if (go == null) throw new ArgumentNullException(nameof(go), "TwemlTools: the scene object is missing.");
    }

    /// <summary>
    /// Takes no loop settings, unlike Configure, so a value tween is set up with ease and delay
    /// only.
    /// </summary>
    private static Tween ValueTweenOf<T>(ValueTween tw, ValueRecord<T> rec, int easeType, float delay)
    {
        tw.SetEase(TweenEaseCode.Get(easeType)).SetUnscaledTime().SetDelay(delay);
        // Step calls OnUpdate without a null test, so it may be hooked only when there is a
        // function.
        if (rec.OnUpdate is not null) tw.OnStep(rec.Step);
        // Hooked even without a function, since End also writes the final value and releases the
        // table.
        tw.OnDone(rec.End);
        return tw;
    }

    /// <summary>The completion of a single tween or sequence: (table, subject, param) or (subject, param), then maybe a release.</summary>
    private sealed class SubjectCallback
    {
        private readonly LuaTableRef? _table;
        private readonly LuaFunctionRef? _func;
        private readonly object? _subject;
        private readonly object? _param;
        /// <summary>
        /// True when the handles belong to this tween or sequence alone; false when they are
        /// registered on a scene object.
        /// </summary>
        private readonly bool _release;

        public SubjectCallback(LuaTableRef? table, LuaFunctionRef? func, object? subject, object? param, bool release)
        {
            _table = table;
            _func = func;
            _subject = subject;
            _param = param;
            _release = release;
        }

        /// <summary>
        /// The arguments are positional: the table, when there is one, comes before the subject and
        /// param, as in a Lua method call with self.
        /// </summary>
        public void Run()
        {
            try
            {
                if (_func is not null)
                {
                    if (_table is not null) _func.Call(_table, _subject, _param);
                    else _func.Call(_subject, _param);
                }
            }
            finally
            {
                // Placed in finally so that an error thrown by the script function does not keep
                // the handles from being released. The error itself still travels on to the
                // caller.
                if (_release) LuaTweenRelease.ReleaseLater(_table, _func);
            }
        }
    }

    /// <summary>The value a value tween drives, and its step function.</summary>
    private sealed class ValueRecord<T>
    {
        private readonly LuaTableRef? _table;
        /// <summary>
        /// Kept apart from Current so that the last call reports the exact target, whatever the
        /// last step wrote.
        /// </summary>
        private readonly T _end;

        public ValueRecord(LuaTableRef? table, LuaFunctionRef? onUpdate, T from, T end)
        {
            _table = table;
            OnUpdate = onUpdate;
            Current = from;
            _end = end;
        }

        /// <summary>
        /// A writable field because the lambdas handed to Tweens.Value read and set it while the
        /// tween runs. Step reports whatever it holds at that moment.
        /// </summary>
        public T Current;

        public LuaFunctionRef? OnUpdate { get; }

        /// <summary>
        /// The trailing 0 and false mark an ordinary step; End sends 1 and true in their place, so
        /// one script function can tell the two apart.
        /// </summary>
        public void Step()
        {
            if (_table is not null) OnUpdate!.Call(_table, Current, 0, false);
            else OnUpdate!.Call(Current, 0, false);
        }

        public void End()
        {
            // Set before the script is called, so that Current and the reported value agree at the
            // end.
            Current = _end;
            try
            {
                if (OnUpdate is not null)
                {
                    if (_table is not null) OnUpdate.Call(_table, _end, 1, true);
                    else OnUpdate.Call(_end, 1, true);
                }
            }
            finally
            {
                // Runs after the final call, and also when that call throws. The table and the
                // update function are let go together, so neither should be counted on once the
                // tween has completed.
                LuaTweenRelease.ReleaseLater(_table, OnUpdate);
            }
        }
    }
}
