using System.Linq.Expressions;
using System.Reflection;

namespace Orv.Lua.Binding;

/// <summary>
/// Turns a script function into a delegate of type <typeparamref name="T"/>. The converter is
/// compiled once per delegate type; calls go through the function's one-step call.
/// </summary>
internal static class DelegateFactory<T> where T : Delegate
{
    static readonly Func<LuaFunction, T> _create = Build();

    public static T Create(LuaFunction f) => _create(f);

    static Func<LuaFunction, T> Build()
    {
        var invoke = typeof(T).GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var f = Expression.Parameter(typeof(LuaFunction), "f");
        Expression body;
        if (invoke.ReturnType == typeof(void) && ps.Length <= 9)
        {
            var call = typeof(LuaFunction).GetMethods()
                .Single(m => m.Name == nameof(LuaFunction.Call) && m.IsGenericMethodDefinition == (ps.Length > 0)
                             && m.GetParameters().Length == ps.Length && (ps.Length > 0 || m.GetParameters().Length == 0));
            if (ps.Length > 0) call = call.MakeGenericMethod(ps.Select(p => p.Type).ToArray());
            body = Expression.Block(typeof(void), Expression.Call(f, call, ps));
        }
        else
        {
            var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
            Expression result = Expression.Call(f, typeof(LuaFunction).GetMethod(nameof(LuaFunction.Invoke))!, args);
            body = invoke.ReturnType == typeof(void)
                ? Expression.Block(typeof(void), result)
                : Expression.Call(typeof(Args).GetMethod(nameof(Args.FromValue), BindingFlags.Public | BindingFlags.Static)!
                    .MakeGenericMethod(invoke.ReturnType), result);
        }
        // A callback whose function is gone (its machine was restarted) or that is invoked on
        // another thread does nothing: a script may only run on its machine's thread.
        var callable = Expression.AndAlso(
            Expression.Property(f, nameof(LuaFunction.IsAlive)),
            Expression.Property(Expression.Property(f, nameof(LuaFunction.State)), nameof(LuaState.IsOwnerThread)));
        body = Expression.Condition(callable, body, Expression.Default(invoke.ReturnType));
        var inner = Expression.Lambda<T>(body, ps);
        return Expression.Lambda<Func<LuaFunction, T>>(inner, f).Compile();
    }
}
