/*
 * Binds registered .NET classes to Lua by building, for each one, a CompiledClass whose thunks run
 * its constructor, methods, getters and setters. LuaClassEntry.Compiled calls
 * ClassCompiler.Compile under a lock and keeps the result; Compile walks the members of the entry
 * and of its registered bases and stores their thunks by name. Binding does the member look-up and
 * records gaps, while expression trees are compiled later, when a thunk runs its factory. A
 * wrapper takes the Lua state and the argument count, reads its arguments by stack index, and
 * returns the number of results it pushed, or -1 when a lone overload does not match.
 */
using System.Linq.Expressions;
using System.Reflection;
using Orv.Platform.Objects;
using static System.Linq.Expressions.Expression;

namespace Orv.Lua.Binding;

/// <summary>The wrappers of one class, compiled once per process.</summary>
internal sealed class CompiledClass
{
    public required string name;
    public required Type type;
    /// <summary>
    /// Stays null when the class is not constructible, is static, or its constructors could not be
    /// bound.
    /// </summary>
    public Thunk? ctor;
    /// <summary>A static class that scripts may "construct": its New returns the class table.</summary>
    public bool staticNew;
    /// <summary>
    /// Compile sets this right after creating the object, before any member is bound, so the
    /// enumerators and Find do not meet the null.
    /// </summary>
    public Thunk check = null!;
    /// <summary>
    /// Keyed by member name. A method name with both static and instance overloads has an entry in
    /// both method tables; a value is in the static or the instance tables, and has a setter only
    /// if registered as ReadWrite.
    /// </summary>
    public readonly Dictionary<string, Thunk> staticMethods = new(), instanceMethods = new(),
        staticGetters = new(), staticSetters = new(), getters = new(), setters = new();

    /// <summary>
    /// Feeds LuaClassEntry.CompileAll. The check thunk is not among these; Slots does include it.
    /// </summary>
    public IEnumerable<Thunk> AllThunks()
    {
        if (ctor != null) yield return ctor;
        foreach (var d in new[] { staticMethods, instanceMethods, staticGetters, staticSetters, getters, setters })
            foreach (var t in d.Values) yield return t;
    }

    /// <summary>Every operation with the slot it fills ("new", "check", "static", "method", "sget", "sset", "get", "set") and its member name.</summary>
    public IEnumerable<(string slot, string member, Thunk thunk)> Slots()
    {
        if (ctor != null) yield return ("new", "", ctor);
        yield return ("check", "", check);
        // These slot names must match the cases in Find: CalledOperations writes them into keys
        // and Precompile hands them back to Find. A called method Tick of class Engine becomes
        // "Engine method Tick".
        foreach (var (slot, d) in new[] { ("static", staticMethods), ("method", instanceMethods), ("sget", staticGetters), ("sset", staticSetters), ("get", getters), ("set", setters) })
            foreach (var (member, t) in d) yield return (slot, member, t);
    }

    /// <summary>The operation in <paramref name="slot"/> named <paramref name="member"/>, or null.</summary>
    public Thunk? Find(string slot, string member) => slot switch
    {
        "new" => ctor,
        "check" => check,
        "static" => staticMethods.GetValueOrDefault(member),
        "method" => instanceMethods.GetValueOrDefault(member),
        "sget" => staticGetters.GetValueOrDefault(member),
        "sset" => staticSetters.GetValueOrDefault(member),
        "get" => getters.GetValueOrDefault(member),
        "set" => setters.GetValueOrDefault(member),
        _ => null,
    };

    /// <summary>Whether the members that could not be bound have been reported.</summary>
    public bool reported;
}

/// <summary>
/// Builds the wrappers of a registered class: reflection finds the members once, and each
/// overload, getter and setter becomes a compiled expression that reads its arguments straight
/// from the Lua stack. Nothing reflective runs when scripts call them.
/// </summary>
internal static class ClassCompiler
{
    /// <summary>
    /// FlattenHierarchy brings in public static members inherited from base classes, which
    /// reflection otherwise leaves out.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// An expression tree matches parameters by object identity, not by name, so each builder here
    /// and each Lambda call must use these same two nodes. Sharing them between trees is fine
    /// because expression nodes are immutable.
    /// </summary>
    static readonly ParameterExpression L = Parameter(typeof(nint), "L");
    static readonly ParameterExpression Argc = Parameter(typeof(int), "argc");

    /// <summary>
    /// Failures to bind the constructor or a member go to entry.unbound through Try, so one of them
    /// does not stop the rest. The thunks get factories, so no wrapper is compiled here.
    /// </summary>
    public static CompiledClass Compile(LuaClassEntry entry, LuaClassRegistry registry)
    {
        var type = entry.Type;
        var c = new CompiledClass { name = entry.ScriptName, type = type };
        c.check = CheckThunk(entry.ScriptName);
        // The runtime marks a C# static class as both abstract and sealed; no other C# class can
        // be both.
        bool isStatic = type.IsAbstract && type.IsSealed;
        if (entry.IsConstructible && isStatic) c.staticNew = true;
        else if (entry.IsConstructible) Try(entry, () => c.ctor = Ctor(type, entry.ScriptName));

        // Names that come from a base class are still looked up on the derived type, so a member
        // that the derived class redeclares is the one bound.
        foreach (var (member, kind) in MembersWithBases(entry, registry))
        {
            string where = entry.ScriptName + "." + member;
            if (kind == LuaMemberKind.Method) Try(entry, () => AddMethods(c, type, member, where));
            else Try(entry, () => AddValue(c, type, member, where, kind == LuaMemberKind.ReadWrite));
        }
        return c;
    }

    // The members of registered base classes are members of the derived class too.
    internal static IEnumerable<(string, LuaMemberKind)> MembersWithBases(LuaClassEntry entry, LuaClassRegistry registry)
    {
        // The walk goes from the derived class up and the first entry for a name wins. If the
        // derived class registers Speed as ReadWrite and its base as ReadOnly, scripts get
        // ReadWrite.
        var seen = new HashSet<string>();
        for (var t = entry.Type; t != null; t = t.BaseType)
        {
            // The entry itself is used for its own type because one type may be registered under
            // several script names, and FindByType would return the first of them.
            var s = t == entry.Type ? entry : registry.FindByType(t);
            // An unregistered class in the chain adds nothing, but the walk continues to its
            // bases.
            if (s == null) continue;
            foreach (var m in s.Members)
                if (seen.Add(m.name)) yield return m;
        }
    }

    /// <summary>The public overloads of a registered operation that scripts can call.</summary>
    internal static MethodInfo[] FindMethods(Type type, string member) => type.GetMethods(All)
        .Where(m => m.Name == member && !m.IsGenericMethodDefinition && !m.IsSpecialName && m.GetParameters().All(p => !p.ParameterType.IsByRef))
        .ToArray();

    /// <summary>The property, field or static event a registered value reads, or null.</summary>
    internal static MemberInfo? FindValue(Type type, string member) =>
        type.GetProperties(All).Where(p => p.Name == member && p.GetIndexParameters().Length == 0)
            .OrderByDescending(p => Depth(p.DeclaringType!)).FirstOrDefault()
        ?? (MemberInfo?)type.GetField(member, All) ?? type.GetEvent(member, All);

    /// <summary>The constructors scripts may call through New.</summary>
    internal static ConstructorInfo[] FindConstructors(Type type) =>
        type.GetConstructors().Where(k => k.GetParameters().All(p => !p.ParameterType.IsByRef)).ToArray();

    static void AddMethods(CompiledClass c, Type type, string member, string where)
    {
        var methods = FindMethods(type, member);
        if (methods.Length == 0) throw new InvalidOperationException($"{where}: {type.Name} has no public method {member} that scripts can call.");
        var statics = methods.Where(m => m.IsStatic).ToArray();
        var instances = methods.Where(m => !m.IsStatic).ToArray();
        // An overload that is alone among the statics can test and call in one step, even if
        // instance overloads share its name: the two groups are separate thunks.
        if (statics.Length > 0) c.staticMethods[member] = Thunk.Create(where, () => statics.Select(m => Method(m, c.name, statics.Length == 1)).ToArray(), Arity(statics, 0));
        // The object takes stack index 1, so the arity counts it as one more argument.
        if (instances.Length > 0) c.instanceMethods[member] = Thunk.Create(where, () => instances.Select(m => Method(m, c.name, instances.Length == 1)).ToArray(), Arity(instances, 1));
    }

    /// <summary>
    /// Every check comes before the first thunk is stored, so a value that fails one is left
    /// without a getter as well as without a setter.
    /// </summary>
    static void AddValue(CompiledClass c, Type type, string member, string where, bool writable)
    {
        var info = FindValue(type, member);
        if (info is EventInfo ev)
        {
            AddEvent(c, ev, member, where, writable);
            return;
        }
        if (info == null) throw new InvalidOperationException($"{where}: {type.Name} has no public value {member}.");
        // A property has at least one accessor, so the fallback to the setter yields a method.
        // Only public accessors count as readable or writable; const and readonly fields cannot be
        // written.
        var (valueType, isStatic, canRead, canWrite) = info switch
        {
            PropertyInfo p => (p.PropertyType, (p.GetMethod ?? p.SetMethod)!.IsStatic, p.GetMethod?.IsPublic == true, p.SetMethod?.IsPublic == true),
            FieldInfo f => (f.FieldType, f.IsStatic, true, !f.IsInitOnly && !f.IsLiteral),
            _ => throw new InvalidOperationException(where),
        };
        if (!canRead) throw new InvalidOperationException($"{where}: the value has no public getter.");
        if (writable && !canWrite) throw new InvalidOperationException($"{where}: registered as read-write, but the value cannot be assigned.");

        // Static members need a null instance in an expression tree; instance members fetch the
        // object from the stack on each call.
        Expression? self = isStatic ? null : SelfOf(type, c.name, member);
        Expression Access(Expression? s) => info is FieldInfo { IsLiteral: true } lit
            ? Constant(lit.GetRawConstantValue(), valueType)
            : info is PropertyInfo p ? Property(s, p) : Field(s, (FieldInfo)info);

        (isStatic ? c.staticGetters : c.getters)[member] = Thunk.Create(where, () => new[]
        {
            new Overload(static (_, _) => 1, Lambda<Func<nint, int, int>>(PushResult(Access(self), valueType), L, Argc).Compile()),
        });
        if (!writable) return;

        // A static setter finds the new value at index 1; an instance setter has the object there
        // and the value at index 2.
        int idx = isStatic ? 1 : 2;
        (isStatic ? c.staticSetters : c.setters)[member] = Thunk.Create(where, () =>
        {
            // The compiled setter scores the value first. Above 0 it converts, assigns and returns
            // 0 results; otherwise it returns -1 and leaves the member as it was.
            var (score, convert) = Conversion(valueType);
            return new[]
            {
                Overload.Alone(Lambda<Func<nint, int, int>>(
                    Condition(GreaterThan(Call(score, L, Constant(idx)), Constant(0)), Block(Assign(Access(self), convert(Constant(idx))), Constant(0)), Constant(-1)),
                    L, Argc).Compile()),
            };
        });
    }

    static void AddEvent(CompiledClass c, EventInfo ev, string member, string where, bool writable)
    {
        if (ev.AddMethod?.IsStatic != true) throw new InvalidOperationException($"{where}: only static events can be script values.");
        // The handler type is known only at run time, so EventSlot is closed over it by reflection
        // and used through IEventSlot. The getter and setter share this one slot, which remembers
        // the handler that scripts assigned.
        var slot = (IEventSlot)Activator.CreateInstance(typeof(EventSlot<>).MakeGenericType(ev.EventHandlerType!), ev)!;
        // Reads back only what was set through this slot, so handlers that .NET code added to the
        // event do not show up here.
        c.staticGetters[member] = Thunk.Create(where, () => new[] { new Overload(static (_, _) => 1, (l, _) => Args.PushAny(l, slot.Current)) });
        if (!writable) return;
        c.staticSetters[member] = Thunk.Create(where, () => new[]
        {
            new Overload((l, _) => slot.Score(l, 1), (l, _) =>
            {
                // Set converts the new value before it removes the old handler, so a conversion
                // that throws leaves the old one attached.
                slot.Set(l, 1);
                return 0;
            }),
        });
    }

    // A registered member the class does not (yet) have is left out and reported, so one
    // subsystem's gap does not take the whole surface down.
    static void Try(LuaClassEntry entry, Action bind)
    {
        // Catches only what is thrown while binding, such as a missing member. A factory runs
        // later, so its errors do not land in unbound.
        try { bind(); }
        catch (Exception e) { entry.unbound.Add(e.Message); }
    }

    /// <summary>The one script argument count of a single overload without optional parameters, else -1.</summary>
    static int Arity(MethodBase[] overloads, int self)
    {
        // Move(int x, int y) as an instance method gives 2 + 1 = 3. A second overload, an optional
        // parameter or a params array gives -1, since no single count then holds.
        if (overloads.Length != 1) return -1;
        var ps = overloads[0].GetParameters();
        return ps.Any(p => p.IsOptional || p.IsDefined(typeof(ParamArrayAttribute), false)) ? -1 : ps.Length + self;
    }

    /// <summary>
    /// Counts the type itself and its bases: object is 1, a direct subclass 2. FindValue sorts by
    /// it because reflection can list both a property and the one it hides, and the most derived
    /// must win.
    /// </summary>
    static int Depth(Type t)
    {
        int d = 0;
        for (var b = t; b != null; b = b.BaseType) d++;
        return d;
    }

    static Thunk? Ctor(Type type, string className)
    {
        var ctors = FindConstructors(type);
        // Reflection lists no parameterless constructor for a struct that does not declare one,
        // although new T() works. That case is added as an extra overload below.
        bool implicitDefault = type.IsValueType && !ctors.Any(k => k.GetParameters().Length == 0);
        if (ctors.Length == 0 && !implicitDefault) throw new InvalidOperationException($"{className}: registered as constructible, but it has no public constructor.");
        return Thunk.Create(className + ".New", () =>
        {
            // A struct with one declared constructor and the implicit default has two overloads to
            // choose from, so it is not alone, and its arity is -1.
            bool alone = ctors.Length == 1 && !implicitDefault;
            // Arguments of New start at stack index 1, as there is no object yet.
            var overloads = ctors.Select(k => Callable(k.GetParameters(), 1, PushNew(New(k, Arguments(k.GetParameters(), 1)), type), alone)).ToList();
            if (implicitDefault)
                overloads.Add(new Overload(Score(Array.Empty<ParameterInfo>(), 1),
                    Lambda<Func<nint, int, int>>(PushResult(New(type), type), L, Argc).Compile()));
            return overloads.ToArray();
        }, implicitDefault ? -1 : Arity(ctors, 0));
    }

    static Overload Method(MethodInfo m, string className, bool alone)
    {
        // Instance methods have their object at index 1, so their parameters start at 2.
        int first = m.IsStatic ? 1 : 2;
        var ps = m.GetParameters();
        // The object is asked for as the declaring type, which may be a base of the registered
        // class, while the class name passed on is the registered one.
        Expression? self = m.IsStatic ? null : SelfOf(m.DeclaringType!, className, m.Name);
        return Callable(ps, first, PushResult(Call(self, m, Arguments(ps, first)), m.ReturnType), alone);
    }

    /// <summary>
    /// The overload that calls <paramref name="body"/>. The one overload of an operation tests and calls in
    /// one step, and is all that is compiled: each compiled wrapper costs about a millisecond on its first call.
    /// </summary>
    static Overload Callable(ParameterInfo[] ps, int first, Expression body, bool alone) => alone
        ? Overload.Alone(Lambda<Func<nint, int, int>>(Condition(GreaterThan(ScoreBody(ps, first), Constant(0)), body, Constant(-1)), L, Argc).Compile())
        : new Overload(Score(ps, first), Lambda<Func<nint, int, int>>(body, L, Argc).Compile());

    /// <summary>
    /// Only builds the call node. In methods and setters it sits in the body, so the object is
    /// fetched after the arguments have matched.
    /// </summary>
    static Expression SelfOf(Type type, string className, string member) =>
        Call(typeof(Args).GetMethod(nameof(Args.Self))!.MakeGenericMethod(type), L, Constant(className), Constant(member));

    static Thunk CheckThunk(string className) => Thunk.Create(className, () => new[]
    {
        new Overload(static (_, _) => 1, (l, _) =>
        {
            // Index 1 holds the object and index 2 the name to report. Values other than a
            // destroyed PlatformObject pass, and nothing is pushed.
            if (LuaValues.ObjectAt(l, 1) is PlatformObject { IsDestroyed: true })
                throw LuaBindingException.Destroyed(className, Args.ToStr(l, 2) ?? "?");
            return 0;
        }),
    });

    // Arguments ------------------------------------------------------------------------

    static Func<nint, int, int> Score(ParameterInfo[] ps, int first) => Lambda<Func<nint, int, int>>(ScoreBody(ps, first), L, Argc).Compile();

    /// <summary>The score of the arguments against <paramref name="ps"/>: 0 when they do not match.</summary>
    static Expression ScoreBody(ParameterInfo[] ps, int first)
    {
        // For an instance method f(int a, int b = 5), first is 2, required is 1 and last is 3, so
        // argument counts 2 and 3 are accepted. A params array is not optional by this test and
        // takes one position.
        int required = ps.Count(p => !p.IsOptional);
        int last = first + ps.Length - 1;
        // s is the running total and t the score of the current argument. The total starts at 1 so
        // that a match with no parameters still differs from 0, which means no match.
        var s = Variable(typeof(int), "s");
        var t = Variable(typeof(int), "t");
        var ret = Label(typeof(int));
        var body = new List<Expression>
        {
            IfThen(OrElse(LessThan(Argc, Constant(first + required - 1)), GreaterThan(Argc, Constant(last))), Return(ret, Constant(0))),
            Assign(s, Constant(1)),
        };
        for (int k = 0; k < ps.Length; k++)
        {
            int idx = first + k;
            // One argument scoring 0 rejects the whole overload at once; otherwise scores add up,
            // so arguments scoring 3 and 2 give 1 + 3 + 2 = 6.
            Expression test = Block(
                Assign(t, Call(Conversion(ps[k].ParameterType).score, L, Constant(idx))),
                IfThen(Equal(t, Constant(0)), Return(ret, Constant(0))),
                AddAssign(s, t));
            // An optional argument is tested only if the script passed it; an omitted one adds
            // nothing to the score.
            body.Add(ps[k].IsOptional ? IfThen(GreaterThanOrEqual(Argc, Constant(idx)), test) : test);
        }
        // Falling through to the label yields s, while the early returns above yield 0.
        body.Add(Label(ret, s));
        return Block(new[] { s, t }, body);
    }

    static Expression[] Arguments(ParameterInfo[] ps, int first) => ps.Select((p, k) =>
    {
        var conv = Conversion(p.ParameterType).convert(Constant(first + k));
        if (!p.IsOptional) return conv;
        // A default such as "Vector3 v = default" is reported as null, which cannot be a constant
        // of a value type, so Default supplies the zero value instead.
        Expression fallback = p.DefaultValue is null or DBNull ? Default(p.ParameterType) : Constant(p.DefaultValue, p.ParameterType);
        // Only the chosen branch is evaluated, so an omitted argument is not read from the stack.
        return Condition(GreaterThanOrEqual(Argc, Constant(first + k)), conv, fallback);
    }).ToArray();

    /// <summary>
    /// GetMethod throws if a name has several public overloads, so an Args helper fetched through A
    /// must keep its name to itself.
    /// </summary>
    static MethodInfo A(string name) => typeof(Args).GetMethod(name)!;
    static MethodInfo A(string name, Type t) => typeof(Args).GetMethod(name)!.MakeGenericMethod(t);

    /// <summary>
    /// Matched by exact type: enums are handled separately, and char is absent, so it takes the
    /// general struct path.
    /// </summary>
    static readonly HashSet<Type> Integers = new() { typeof(int), typeof(long), typeof(short), typeof(byte), typeof(sbyte), typeof(uint), typeof(ushort), typeof(ulong) };
    static readonly HashSet<Type> Reals = new() { typeof(float), typeof(double), typeof(decimal) };

    /// <summary>How a script value becomes a <paramref name="t"/>: its score test and its conversion.</summary>
    static (MethodInfo score, Func<Expression, Expression> convert) Conversion(Type t)
    {
        // The tests below run from specific to general, and their order matters: byte[] must come
        // before arrays, delegates before other classes, and Nullable before other structs.
        Expression Of(MethodInfo m, Expression i) => Call(m, L, i);
        if (t == typeof(bool)) return (A(nameof(Args.SBool)), i => Of(A(nameof(Args.ToBool)), i));
        // Convert is unchecked and the score test is not told the target type, so an integer out
        // of range wraps: 300 becomes 44 for a byte.
        if (Integers.Contains(t)) return (A(nameof(Args.SInteger)), i => Convert(Of(A(nameof(Args.ToLong)), i), t));
        if (Reals.Contains(t)) return (A(nameof(Args.SReal)), i => Convert(Of(A(nameof(Args.ToDouble)), i), t));
        if (t == typeof(string)) return (A(nameof(Args.SString)), i => Of(A(nameof(Args.ToStr)), i));
        if (t == typeof(byte[])) return (A(nameof(Args.SBytes)), i => Of(A(nameof(Args.ToBytes)), i));
        // The converter is found by name, so LuaVectors must have a public method called To plus
        // the type's name, such as ToVector3.
        if (t == typeof(System.Numerics.Vector3) || t == typeof(System.Numerics.Vector2) || t == typeof(System.Numerics.Quaternion))
            return (typeof(LuaVectors).GetMethod(nameof(LuaVectors.Score))!, i => Call(typeof(LuaVectors).GetMethod("To" + t.Name)!, L, i));
        if (t == typeof(LuaStringBuffer)) return (A(nameof(Args.SBytes)), i => Of(A(nameof(Args.ToStringBuffer)), i));
        if (t == typeof(object)) return (A(nameof(Args.SAny)), i => Of(A(nameof(Args.ToAny)), i));
        if (t == typeof(LuaFunction)) return (A(nameof(Args.SFunction)), i => Of(A(nameof(Args.ToFunction)), i));
        if (t == typeof(LuaTable)) return (A(nameof(Args.STable)), i => Of(A(nameof(Args.ToTable)), i));
        // Goes from long to the underlying type and then to the enum. Nothing checks that the
        // number is a defined member.
        if (t.IsEnum) return (A(nameof(Args.SInteger)), i => Convert(Convert(Of(A(nameof(Args.ToLong)), i), Enum.GetUnderlyingType(t)), t));
        if (typeof(Delegate).IsAssignableFrom(t)) return (A(nameof(Args.SDelegate), t), i => Of(A(nameof(Args.ToDelegate), t), i));
        if (t.IsArray) return (A(nameof(Args.SArray)), i => Of(A(nameof(Args.ToArray), t.GetElementType()!), i));
        // The score does not look at the inner type; the value is read as an object first and
        // FromValue turns it into the nullable.
        if (Nullable.GetUnderlyingType(t) != null)
            return (A(nameof(Args.SAny)), i => Call(typeof(Args).GetMethod(nameof(Args.FromValue))!.MakeGenericMethod(t), Of(A(nameof(Args.ToAny)), i)));
        if (t.IsValueType) return (A(nameof(Args.SStruct), t), i => Of(A(nameof(Args.ToStruct), t), i));
        // What is left is classes and interfaces, passed as objects.
        return (A(nameof(Args.SObject), t), i => Of(A(nameof(Args.ToObject), t), i));
    }

    // A fresh object cannot be known to the machine yet: skip the identity look-up.
    static Expression PushNew(Expression value, Type t) =>
        IsPlainClass(t) ? Call(A(nameof(Args.PushFresh)), L, Convert(value, typeof(object))) : PushResult(value, t);

    /// <summary>Pushes the value of <paramref name="value"/> and yields the result count.</summary>
    static Expression PushResult(Expression value, Type t)
    {
        // The declared type picks the push, not the type of the object at run time: a method
        // declared to return object goes to PushAny even when it returns a string. A void call is
        // run for its effect and yields 0 results.
        if (t == typeof(void)) return Block(value, Constant(0));
        if (t == typeof(bool)) return Call(A(nameof(Args.PushBool)), L, value);
        // Widening to long is unchecked, so a ulong above long.MaxValue reaches Lua as a negative
        // number; ulong.MaxValue becomes -1.
        if (Integers.Contains(t) || t.IsEnum) return Call(A(nameof(Args.PushLong)), L, Convert(t.IsEnum ? Convert(value, Enum.GetUnderlyingType(t)) : value, typeof(long)));
        if (Reals.Contains(t)) return Call(A(nameof(Args.PushDouble)), L, Convert(value, typeof(double)));
        if (t == typeof(string)) return Call(A(nameof(Args.PushStr)), L, value);
        if (t == typeof(System.Numerics.Vector3) || t == typeof(System.Numerics.Vector2) || t == typeof(System.Numerics.Quaternion))
            return Call(typeof(LuaVectors).GetMethod(nameof(LuaVectors.Push), new[] { typeof(nint), t })!, L, value);
        if (IsPlainClass(t)) return Call(A(nameof(Args.PushObj)), L, Convert(value, typeof(object)));
        // Takes the remaining types, boxed where needed: other structs, arrays, delegates,
        // interfaces, and object itself.
        return Call(A(nameof(Args.PushAny)), L, Convert(value, typeof(object)));
    }

    /// <summary>A class whose objects always reach scripts as object userdata (no value conversion applies).</summary>
    static bool IsPlainClass(Type t) =>
        t.IsClass && t != typeof(object) && t != typeof(string) && !t.IsArray && t != typeof(LuaStringBuffer)
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(LuaRefHandle).IsAssignableFrom(t);
}
