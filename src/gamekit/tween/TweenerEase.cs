/*
 * Turns a tween's linear factor into a shaped one, using one formula per ease type. There are two
 * routes to the formulas: EasingFromType switches on the type at each call and takes any start and
 * end, while Resolve hands out a prebuilt function of the factor alone over the range 0 to 1.
 * Tweener.Sample takes the second route through ResolvedEase, which remembers the function until
 * the ease choice changes. Both routes must map a type to the same formula, so a new ease needs
 * its enum value, a case in the switch and an arm in Bind. The formulas keep no state; the only
 * shared data is the function table, filled once at type initialisation.
 */
using System.Runtime.CompilerServices;
using Engine.Tweening;

namespace GameKit;

/// <summary>The kit's easing table: the ease choices and the functions that shape a tween's factor.</summary>
public static class TweenerEase
{
    /// <summary>
    /// The numbers double as indexes into the resolved table, which is filled by casting 0, 1, 2
    /// and so on to this type, so they must stay contiguous from 0.
    /// </summary>
    public enum EaseType
    {
        /// <summary>Use the tween's own animation curve; the dispatcher treats it as Linear.</summary>
        None = 0,
        Linear = 1,
        InSine = 2,
        OutSine = 3,
        InOutSine = 4,
        InQuad = 5,
        OutQuad = 6,
        InOutQuad = 7,
        InCubic = 8,
        OutCubic = 9,
        InOutCubic = 10,
        InQuart = 11,
        OutQuart = 12,
        InOutQuart = 13,
        InQuint = 14,
        OutQuint = 15,
        InOutQuint = 16,
        InExpo = 17,
        OutExpo = 18,
        InOutExpo = 19,
        InCirc = 20,
        OutCirc = 21,
        InOutCirc = 22,
        InElastic = 23,
        OutElastic = 24,
        InOutElastic = 25,
        InBack = 26,
        OutBack = 27,
        InOutBack = 28,
        InBounce = 29,
        OutBounce = 30,
        InOutBounce = 31,
        Flash = 32,
        InFlash = 33,
        OutFlash = 34,
        InOutFlash = 35,
        INTERNAL_Zero = 36,
        INTERNAL_Custom = 37,
        Spring = 38,
        /// <summary>
        /// As the highest value it sets the size of the resolved table; a value added after it
        /// would fall outside the table and come out as Linear until that size is changed. Choosing
        /// it also gives Linear, because the Punch function takes an amplitude instead of a start
        /// and an end and is in neither dispatch.
        /// </summary>
        Punch = 39,
    }

    /// <summary>
    /// A component's ease choice bound to its function: bound on first use and again whenever the
    /// choice differs from the one it was bound for, so a step calls the function directly.
    /// </summary>
    internal struct ResolvedEase
    {
        // The choice the function was bound for, as its unsigned value plus one: never 0, so the
        // default (unbound) value matches no choice and a step needs one comparison.
        private long m_bound;
        /// <summary>
        /// Null until the first Rebind. Evaluate may call it without a null check because m_bound
        /// can only match a key after Rebind has set both fields.
        /// </summary>
        private TweenEaseFunction? m_function;

        /// <summary><see cref="EaseManager.EasingFromType"/>(0, 1, <paramref name="value"/>, <paramref name="type"/>).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Evaluate(EaseType type, float value)
        {
            // The binding lives in this struct, so it has to be called on a mutable field, as
            // Tweener does; on a copy or a readonly field the binding would be lost and each call
            // would go through Rebind again.
            if (m_bound == Key(type)) return m_function!(value);
            return Rebind(type, value);
        }

        /// <summary>
        /// Widening to long before adding 1 keeps the result above 0 for any input: None gives 1,
        /// and an out-of-table -1 gives 4294967295 + 1 = 4294967296, where 32-bit arithmetic would
        /// wrap to 0 and match the unbound state.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static long Key(EaseType type) => (long)(uint)type + 1;

        // Out of line, and it evaluates too, so the step's value is not kept across the binding.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private float Rebind(EaseType type, float value)
        {
            // The function is stored before the key, so a matching key implies that a function is
            // present.
            m_function = EaseManager.Resolve(type);
            m_bound = Key(type);
            return m_function(value);
        }
    }

    /// <summary>
    /// Easing functions of (start, end, value): start at value 0, end at value 1. Apart from
    /// Linear and Spring none clamps the value.
    /// </summary>
    public static class EaseManager
    {
        /// <summary>
        /// Fits the three-argument easing functions below; Punch, with its two arguments, does not
        /// match it.
        /// </summary>
        public delegate float EaseDelegate(float start, float end, float value);

        private const float PI = 3.1415927f;
        private const float HALF_PI = PI / 2f;
        private const float TWO_PI = 2f * PI;
        /// <summary>Back overshoot.</summary>
        private const float S = 1.70158f;
        /// <summary>Back overshoot of the in-out form: 1.70158 × 1.525.</summary>
        private const float S2 = 2.5949094f;
        /// <summary>Elastic period and its quarter (the phase shift).</summary>
        private const float PERIOD = 0.3f;
        /// <summary>
        /// Must stay a quarter of PERIOD: it puts the sine at -1 where the decay power is 1, which
        /// makes OutElastic begin at start, InElastic arrive at end and the two halves of
        /// InOutElastic meet at the midpoint.
        /// </summary>
        private const float SHIFT = 0.075f;

        /// <summary>
        /// The function of the ease type; Spring for Spring; Linear for None, Linear, the flash and
        /// internal types, Punch and any value outside the table. The polynomial, back, circle and
        /// bounce forms are evaluated in place; the forms built on sine, cosine and powers share one
        /// out-of-line call, so a caller's loop keeps its registers on the in-place path.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float EasingFromType(float start, float end, float t, EaseType type)
        {
            // Mirrors the mapping in Bind, so a change to one has to be made in the other or the
            // two routes will shape the same type differently.
            switch (type)
            {
                case EaseType.InQuad: return InQuad(start, end, t);
                case EaseType.OutQuad: return OutQuad(start, end, t);
                case EaseType.InOutQuad: return InOutQuad(start, end, t);
                case EaseType.InCubic: return InCubic(start, end, t);
                case EaseType.OutCubic: return OutCubic(start, end, t);
                case EaseType.InOutCubic: return InOutCubic(start, end, t);
                case EaseType.InQuart: return InQuart(start, end, t);
                case EaseType.OutQuart: return OutQuart(start, end, t);
                case EaseType.InOutQuart: return InOutQuart(start, end, t);
                case EaseType.InQuint: return InQuint(start, end, t);
                case EaseType.OutQuint: return OutQuint(start, end, t);
                case EaseType.InOutQuint: return InOutQuint(start, end, t);
                case EaseType.InCirc: return InCirc(start, end, t);
                case EaseType.OutCirc: return OutCirc(start, end, t);
                case EaseType.InOutCirc: return InOutCirc(start, end, t);
                case EaseType.InBack: return InBack(start, end, t);
                case EaseType.OutBack: return OutBack(start, end, t);
                case EaseType.InOutBack: return InOutBack(start, end, t);
                case EaseType.InBounce: return InBounce(start, end, t);
                case EaseType.OutBounce: return OutBounce(start, end, t);
                case EaseType.InOutBounce: return InOutBounce(start, end, t);
                // This list and the cases of EasingWithCurves belong together: a type added here
                // without a case there would be evaluated as Spring.
                case EaseType.InSine:
                case EaseType.OutSine:
                case EaseType.InOutSine:
                case EaseType.InExpo:
                case EaseType.OutExpo:
                case EaseType.InOutExpo:
                case EaseType.InElastic:
                case EaseType.OutElastic:
                case EaseType.InOutElastic:
                case EaseType.Spring:
                    return EasingWithCurves(start, end, t, type);
                default: return Linear(start, end, t);
            }
        }

        /// <summary>
        /// <see cref="EasingFromType"/>(0, 1, t, <paramref name="type"/>) as a function of t, bound to
        /// its formula once: for a caller that keeps its ease choice and shapes a factor every step
        /// without dispatching again. The same instance for the same type.
        /// </summary>
        public static TweenEaseFunction Resolve(EaseType type)
        {
            var table = s_resolved;
            // The unsigned comparison covers both ends at once: -1 becomes 4294967295 and fails
            // the test just as 40 does, and both get the Linear entry.
            return (uint)type < (uint)table.Length ? table[(int)type] : table[(int)EaseType.Linear];
        }

        /// <summary>
        /// Built once and not written afterwards. The functions capture nothing, so one instance
        /// can serve any number of tweens.
        /// </summary>
        private static readonly TweenEaseFunction[] s_resolved = BuildResolved();

        private static TweenEaseFunction[] BuildResolved()
        {
            var table = new TweenEaseFunction[(int)EaseType.Punch + 1];
            // Types without a formula of their own get a Linear function too, so no slot is left
            // null and Resolve needs no null check.
            for (int i = 0; i < table.Length; i++) table[i] = Bind((EaseType)i);
            return table;
        }

        // Lambdas rather than method groups: a delegate of a static method is invoked through a
        // thunk that shifts its arguments, and the compiler gives these an instance target.
        private static TweenEaseFunction Bind(EaseType type) => type switch
        {
            EaseType.InSine => static t => InSine(0f, 1f, t),
            EaseType.OutSine => static t => OutSine(0f, 1f, t),
            EaseType.InOutSine => static t => InOutSine(0f, 1f, t),
            EaseType.InQuad => static t => InQuad(0f, 1f, t),
            EaseType.OutQuad => static t => OutQuad(0f, 1f, t),
            EaseType.InOutQuad => static t => InOutQuad(0f, 1f, t),
            EaseType.InCubic => static t => InCubic(0f, 1f, t),
            EaseType.OutCubic => static t => OutCubic(0f, 1f, t),
            EaseType.InOutCubic => static t => InOutCubic(0f, 1f, t),
            EaseType.InQuart => static t => InQuart(0f, 1f, t),
            EaseType.OutQuart => static t => OutQuart(0f, 1f, t),
            EaseType.InOutQuart => static t => InOutQuart(0f, 1f, t),
            EaseType.InQuint => static t => InQuint(0f, 1f, t),
            EaseType.OutQuint => static t => OutQuint(0f, 1f, t),
            EaseType.InOutQuint => static t => InOutQuint(0f, 1f, t),
            EaseType.InExpo => static t => InExpo(0f, 1f, t),
            EaseType.OutExpo => static t => OutExpo(0f, 1f, t),
            EaseType.InOutExpo => static t => InOutExpo(0f, 1f, t),
            EaseType.InCirc => static t => InCirc(0f, 1f, t),
            EaseType.OutCirc => static t => OutCirc(0f, 1f, t),
            EaseType.InOutCirc => static t => InOutCirc(0f, 1f, t),
            EaseType.InElastic => static t => InElastic(0f, 1f, t),
            EaseType.OutElastic => static t => OutElastic(0f, 1f, t),
            EaseType.InOutElastic => static t => InOutElastic(0f, 1f, t),
            EaseType.InBack => static t => InBack(0f, 1f, t),
            EaseType.OutBack => static t => OutBack(0f, 1f, t),
            EaseType.InOutBack => static t => InOutBack(0f, 1f, t),
            EaseType.InBounce => static t => InBounce(0f, 1f, t),
            EaseType.OutBounce => static t => OutBounce(0f, 1f, t),
            EaseType.InOutBounce => static t => InOutBounce(0f, 1f, t),
            EaseType.Spring => static t => Spring(0f, 1f, t),
            _ => static t => Linear(0f, 1f, t),
        };

        /// <summary>
        /// Reached only from EasingFromType with one of the ten types it lists.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static float EasingWithCurves(float start, float end, float t, EaseType type)
        {
            switch (type)
            {
                case EaseType.InSine: return InSine(start, end, t);
                case EaseType.OutSine: return OutSine(start, end, t);
                case EaseType.InOutSine: return InOutSine(start, end, t);
                case EaseType.InExpo: return InExpo(start, end, t);
                case EaseType.OutExpo: return OutExpo(start, end, t);
                case EaseType.InOutExpo: return InOutExpo(start, end, t);
                case EaseType.InElastic: return InElastic(start, end, t);
                case EaseType.OutElastic: return OutElastic(start, end, t);
                case EaseType.InOutElastic: return InOutElastic(start, end, t);
                // Stands for Spring alone, the one listed type without its own case; it is not a
                // general fallback, which is Linear in the caller.
                default: return Spring(start, end, t);
            }
        }

        /// <summary>
        /// The fallback of both dispatch routes. The clamp means a value of 1.3 gives end, where
        /// the unclamped polynomial eases would run on past it.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float Linear(float start, float end, float value)
        {
            return start + (end - start) * Math.Clamp(value, 0f, 1f);
        }

        /// <summary>Angles in degrees along the shorter arc of the circle.</summary>
        public static float Clerp(float start, float end, float value)
        {
            // The raw difference decides the way round; exactly 180 or -180 is not wrapped and
            // takes the direct line.
            float d = end - start;
            if (d < -180f)
            {
                // Crosses 360 upwards: from 350 to 10 the difference is -340, so the sweep is 360
                // - 350 + 10 = 20 and value 1 gives 370, not 10. The result is not brought back
                // into 0..360.
                return start + (360f - start + end) * value;
            }
            if (d > 180f)
            {
                // Crosses 0 downwards: from 10 to 350 the sweep is 360 - 350 + 10 = 20, so value 1
                // gives -10, the same angle as 350.
                return start - (360f - end + start) * value;
            }
            return start + d * value;
        }

        public static float Spring(float start, float end, float value)
        {
            // Besides holding the ends, the clamp keeps 1 - r from going negative, which would
            // make the fractional power below NaN.
            float r = Math.Clamp(value, 0f, 1f);
            // The sine term vanishes at both ends, through the sine at 0 and the power at 1,
            // leaving 0 and 1. In between the result can overshoot: r = 0.5 gives about 1.05.
            float shaped = (r + MathF.Sin(r * PI * (0.2f + 2.5f * r * r * r)) * MathF.Pow(1f - r, 2.2f)) * (1f + 1.2f * (1f - r));
            return start + (end - start) * shaped;
        }

        /// <summary>
        /// Runs the cosine over a quarter turn, so it starts flat and ends steep: value 0.5 gives
        /// about 0.293 of the range.
        /// </summary>
        public static float InSine(float start, float end, float value)
        {
            float c = end - start;
            return -c * MathF.Cos(value * HALF_PI) + c + start;
        }

        /// <summary>
        /// The rising quarter of the sine, steep first and flat at the end: value 0.5 gives about
        /// 0.707 of the range.
        /// </summary>
        public static float OutSine(float start, float end, float value)
        {
            return (end - start) * MathF.Sin(value * HALF_PI) + start;
        }

        /// <summary>
        /// Half a cosine turn, flat at both ends: cos - 1 runs from 0 to -2, and dividing by -2
        /// maps that to 0..1. Value 0.25 gives about 0.146.
        /// </summary>
        public static float InOutSine(float start, float end, float value)
        {
            return -(end - start) / 2f * (MathF.Cos(PI * value) - 1f) + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float InQuad(float start, float end, float value)
        {
            return (end - start) * value * value + start;
        }

        /// <summary>
        /// InQuad mirrored, with 1 - (1 - v)² multiplied out to -v(v - 2): value 0.5 gives 0.75 of
        /// the range.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float OutQuad(float start, float end, float value)
        {
            return -(end - start) * value * (value - 2f) + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float InOutQuad(float start, float end, float value)
        {
            float c = end - start;
            // The in-out forms double the value so that each half spans one unit: below 1 the in
            // curve fills the first half of the range, from 1 on the out curve fills the second.
            float u = value * 2f;
            if (u < 1f)
            {
                return c / 2f * u * u + start;
            }
            // At u = 1 this gives half the range, where the first branch also arrives, so there is
            // no jump. Value 0.75 gives u = 1.5 and 0.875 of the range.
            return -c / 2f * ((u - 1f) * (u - 3f) - 1f) + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float InCubic(float start, float end, float value)
        {
            return (end - start) * value * value * value + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float OutCubic(float start, float end, float value)
        {
            // Shifted to run from -1 to 0. The cube keeps the sign, so adding 1 gives 0 to 1:
            // value 0.5 gives -0.125 + 1 = 0.875.
            float a = value - 1f;
            return (end - start) * (a * a * a + 1f) + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float InOutCubic(float start, float end, float value)
        {
            float c = end - start;
            float u = value * 2f;
            if (u < 1f)
            {
                return c / 2f * u * u * u + start;
            }
            // Runs from -1 to 0 over the second half, so a³ + 2 runs from 1 to 2 and half of it
            // from 0.5 to 1; value 0.75 gives 0.9375.
            float a = u - 2f;
            return c / 2f * (a * a * a + 2f) + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float InQuart(float start, float end, float value)
        {
            return (end - start) * value * value * value * value + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float OutQuart(float start, float end, float value)
        {
            float a = value - 1f;
            // An even power loses the sign of a, so unlike the cubic and quintic forms this one
            // subtracts 1 and negates: value 0.5 gives -(0.0625 - 1) = 0.9375.
            return -(end - start) * (a * a * a * a - 1f) + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float InOutQuart(float start, float end, float value)
        {
            float c = end - start;
            float u = value * 2f;
            if (u < 1f)
            {
                return c / 2f * u * u * u * u + start;
            }
            float a = u - 2f;
            // Negated for the same even-power reason: a⁴ - 2 runs from -1 to -2, and dividing by
            // -2 gives 0.5 to 1.
            return -c / 2f * (a * a * a * a - 2f) + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float InQuint(float start, float end, float value)
        {
            return (end - start) * value * value * value * value * value + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float OutQuint(float start, float end, float value)
        {
            float a = value - 1f;
            // The odd power keeps the sign of a, as in OutCubic: value 0.5 gives -0.03125 + 1 =
            // 0.96875 of the range.
            return (end - start) * (a * a * a * a * a + 1f) + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float InOutQuint(float start, float end, float value)
        {
            float c = end - start;
            float u = value * 2f;
            if (u < 1f)
            {
                return c / 2f * u * u * u * u * u + start;
            }
            float a = u - 2f;
            // Meets the first branch at half the range when a = -1; value 0.75 gives a = -0.5 and
            // 0.984375 of the range.
            return c / 2f * (a * a * a * a * a + 2f) + start;
        }

        public static float InExpo(float start, float end, float value)
        {
            // Doubles with each tenth of the value and reaches end exactly at 1. At 0 the power is
            // 2^-10, so the result is about 0.001 of the range away from start.
            return (end - start) * MathF.Pow(2f, 10f * (value - 1f)) + start;
        }

        public static float OutExpo(float start, float end, float value)
        {
            // The mirror of InExpo: exact at 0, while at 1 it is about 0.001 of the range short of
            // end.
            return (end - start) * (1f - MathF.Pow(2f, -10f * value)) + start;
        }

        public static float InOutExpo(float start, float end, float value)
        {
            float c = end - start;
            float u = value * 2f;
            // Measured from the midpoint, where the power is 1 and both branches give half the
            // range. At the outer ends the leftover is half of 2^-10, about 0.0005 of the range.
            float a = u - 1f;
            if (u < 1f)
            {
                return c / 2f * MathF.Pow(2f, 10f * a) + start;
            }
            return c / 2f * (2f - MathF.Pow(2f, -10f * a)) + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float InCirc(float start, float end, float value)
        {
            // Follows a quarter circle: value 0.6 gives 1 - 0.8 = 0.2 of the range. Beyond -1..1
            // the root is of a negative number and the result is NaN; Tweener.Sample clamps its
            // factor before it gets here.
            return -(end - start) * (MathF.Sqrt(1f - value * value) - 1f) + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float OutCirc(float start, float end, float value)
        {
            // Moves the circle's centre to value 1, so value 0.4 gives a = -0.6 and 0.8 of the
            // range; the root is real only for values from 0 to 2.
            float a = value - 1f;
            return (end - start) * MathF.Sqrt(1f - a * a) + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float InOutCirc(float start, float end, float value)
        {
            float c = end - start;
            float u = value * 2f;
            // Two quarter circles of half size meeting at the midpoint: value 0.3 gives 0.1 of the
            // range and 0.7 gives 0.9. The root needs a value between -0.5 and 1.5.
            if (u < 1f)
            {
                return -c / 2f * (MathF.Sqrt(1f - u * u) - 1f) + start;
            }
            float a = u - 2f;
            return c / 2f * (MathF.Sqrt(1f - a * a) + 1f) + start;
        }

        public static float InElastic(float start, float end, float value)
        {
            // The ends are returned directly because the formula does not land on them exactly: at
            // 0 it would leave about -0.0005 of the range.
            if (value == 0f) return start;
            if (value == 1f) return end;
            float c = end - start;
            float a = value - 1f;
            // A sine whose swing grows towards the end and goes below start on the way: value 0.5
            // gives 2^-5 × 0.5 negated, about -0.0156 of the range.
            return -(c * MathF.Pow(2f, 10f * a) * MathF.Sin((a - SHIFT) * TWO_PI / PERIOD)) + start;
        }

        public static float OutElastic(float start, float end, float value)
        {
            if (value == 0f) return start;
            if (value == 1f) return end;
            float c = end - start;
            // The swing decays around end, so the result passes it and returns: value 0.5 gives
            // about 1.0156 of the range.
            return c * MathF.Pow(2f, -10f * value) * MathF.Sin((value - SHIFT) * TWO_PI / PERIOD) + c + start;
        }

        public static float InOutElastic(float start, float end, float value)
        {
            if (value == 0f) return start;
            float u = value * 2f;
            // Tests the doubled value, so this is the value 1 case.
            if (u == 2f) return end;
            float c = end - start;
            float a = u - 1f;
            float w = (a - SHIFT) * TWO_PI / PERIOD;
            // At the midpoint a is 0 and the sine is -1, so both branches give half the range
            // there. The swing grows around start before it and decays around end after it.
            if (u < 1f)
            {
                return -0.5f * (c * MathF.Pow(2f, 10f * a) * MathF.Sin(w)) + start;
            }
            return c * MathF.Pow(2f, -10f * a) * MathF.Sin(w) * 0.5f + c + start;
        }

        /// <summary>
        /// Negative while value is below S / (S + 1), about 0.63, which is the pull back before
        /// start: value 0.5 gives about -0.088 of the range.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float InBack(float start, float end, float value)
        {
            return (end - start) * value * value * ((S + 1f) * value - S) + start;
        }

        /// <summary>
        /// The mirror of InBack: it passes end and settles back, with value 0.5 giving about 1.088
        /// of the range.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float OutBack(float start, float end, float value)
        {
            float a = value - 1f;
            return (end - start) * (a * a * ((S + 1f) * a + S) + 1f) + start;
        }

        /// <summary>
        /// Uses the larger S2 because each half is scaled down by 2, which would shrink the
        /// overshoot: value 0.25 gives about -0.1 of the range and 0.75 about 1.1.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float InOutBack(float start, float end, float value)
        {
            float c = end - start;
            float u = value * 2f;
            if (u < 1f)
            {
                return c / 2f * (u * u * ((S2 + 1f) * u - S2)) + start;
            }
            float a = u - 2f;
            return c / 2f * (a * a * ((S2 + 1f) * a + S2) + 2f) + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float OutBounce(float start, float end, float value)
        {
            float c = end - start;
            // Four parabolas of the same steepness, 7.5625 being 2.75², so this first one reaches
            // exactly 1 at value 1 / 2.75.
            if (value < 1f / 2.75f)
            {
                return c * (7.5625f * value * value) + start;
            }
            if (value < 2f / 2.75f)
            {
                // Each later arc is centred between its two limits, and its added constant is its
                // lowest point. Here the half width is 0.5 / 2.75, so the arc starts at 0.25 +
                // 0.75 = 1, dips to 0.75 and returns to 1.
                float a = value - 1.5f / 2.75f;
                return c * (7.5625f * a * a + 0.75f) + start;
            }
            if (value < 2.5f / 2.75f)
            {
                float a = value - 2.25f / 2.75f;
                return c * (7.5625f * a * a + 0.9375f) + start;
            }
            // The last arc dips to 0.984375 and is back at 1 when value is 1; larger values stay
            // on it and rise further.
            float b = value - 2.625f / 2.75f;
            return c * (7.5625f * b * b + 0.984375f) + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float InBounce(float start, float end, float value)
        {
            float c = end - start;
            // OutBounce run backwards and turned over. It is called with start 0 so that only the
            // distance is mirrored, and the real start is added once afterwards. Value 0.5 gives 1
            // - 0.765625 = 0.234375 of the range.
            return c - OutBounce(0f, c, 1f - value) + start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float InOutBounce(float start, float end, float value)
        {
            float c = end - start;
            if (value < 0.5f)
            {
                // InBounce at twice the value, halved: value 0.25 gives 0.234375 / 2, about 0.117
                // of the range.
                return (c - OutBounce(0f, c, 1f - value * 2f)) * 0.5f + start;
            }
            // OutBounce over the second half, lifted by half the range; at value 0.5 it
            // contributes 0, so the curve continues from the midpoint.
            return OutBounce(0f, c, value * 2f - 1f) * 0.5f + c * 0.5f + start;
        }

        /// <summary>A decaying oscillation of the amplitude, 0 at both ends.</summary>
        public static float Punch(float amplitude, float value)
        {
            // At 1 the formula would leave a small remainder, about 0.0008 of the amplitude, so
            // the ends are set to exactly 0 and the punched value comes to rest where it began.
            if (value == 0f || value == 1f)
            {
                return 0f;
            }
            // Completes one swing per 0.3 of the value, changing sign every 0.15; at 0.075 the
            // sine is 1 and the decay leaves about 0.59 of the amplitude.
            return amplitude * MathF.Pow(2f, -10f * value) * MathF.Sin(value * TWO_PI / PERIOD);
        }
    }
}
