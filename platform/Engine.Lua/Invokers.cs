/*
 * Builds an expression tree that calls a given method or constructor and compiles it into one
 * delegate shape: target, argument array, boxed result. The tree unpacks the array into typed
 * locals, makes the call, copies by-ref locals back into the array and yields the result. A null
 * return means the member cannot be called this way, so the caller must have another route for it.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Lua;

/// <summary>Compiled callers of methods and property getters (faster than reflection per call).</summary>
internal static class Invokers
{
    public static Func<object?, object?[], object?>? TryCompile(MethodBase method)
    {
        try
        {
            var ps = method.GetParameters();
            if (method.DeclaringType is { IsValueType: true } && !method.IsStatic) return null; // keep calls on the boxed struct
            // Span-like types cannot be boxed, so they cannot travel in an object array; by-ref is
            // stripped first because the element type decides.
            if (ps.Any(p => (p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).IsByRefLike)) return null;
            if (method is MethodInfo { ReturnType.IsByRefLike: true } or MethodInfo { ReturnType.IsByRef: true }) return null;
            var target = Expression.Parameter(typeof(object), "target");
            var args = Expression.Parameter(typeof(object[]), "args");
            var locals = new List<ParameterExpression>();
            var body = new List<Expression>();
            var callArgs = new Expression[ps.Length];
            for (int i = 0; i < ps.Length; i++)
            {
                var pt = ps[i].ParameterType;
                var vt = pt.IsByRef ? pt.GetElementType()! : pt;
                var local = Expression.Variable(vt, "a" + i);
                locals.Add(local);
                // Convert only casts or unboxes, so values must already match: a boxed int given
                // for a double parameter throws at call time instead of widening.
                body.Add(Expression.Assign(local, Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), vt)));
                callArgs[i] = local;
            }
            Expression call = method switch
            {
                ConstructorInfo ci => Expression.New(ci, callArgs),
                MethodInfo mi when mi.IsStatic => Expression.Call(mi, callArgs),
                MethodInfo mi => Expression.Call(Expression.Convert(target, mi.DeclaringType!), mi, callArgs),
                _ => throw new NotSupportedException(),
            };
            var result = Expression.Variable(typeof(object), "result");
            locals.Add(result);
            Type rt = call.Type;
            body.Add(rt == typeof(void) ? call : Expression.Assign(result, Expression.Convert(call, typeof(object))));
            for (int i = 0; i < ps.Length; i++)
            {
                if (!ps[i].ParameterType.IsByRef) continue;
                // The result variable was added after the parameters, so locals[i] is still
                // parameter i. For (int a, out int b) only args[1] is overwritten.
                body.Add(Expression.Assign(Expression.ArrayAccess(args, Expression.Constant(i)), Expression.Convert(locals[i], typeof(object))));
            }
            body.Add(result);
            return Expression.Lambda<Func<object?, object?[], object?>>(Expression.Block(locals, body), target, args).Compile();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }
}
