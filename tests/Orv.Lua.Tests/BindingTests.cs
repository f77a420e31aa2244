/*
 * Checks how C# classes registered in a LuaClassRegistry behave when Lua scripts use them. The
 * sample types at the top are the bound targets: they return fixed tags or count their calls, so a
 * script's result shows which overload, callback or accessor ran. Registry lists the members
 * scripts may reach, and each test runs chunks in a Machine built on a fresh registry, then
 * compares Lua globals or error texts. The samples' static members outlive a test, so tests
 * compare them with earlier values or set them first. The last test shares one registry between a
 * running machine and worker threads that compile its bindings ahead.
 */
using Orv.Lua.Binding;
using Orv.Platform.Objects;
using Orv.TestSupport;

namespace Orv.Lua.Tests.Sample
{
    public class Counter
    {
        /// <summary>
        /// Counts constructions across all tests in the process, so a test can only compare it with
        /// a value read beforehand.
        /// </summary>
        public static int created;
        public static string label = "L";
        public const int LIMIT = 9;
        public int count;
        /// <summary>
        /// The setter is private and the registry lists the property as read-only, so a script's
        /// assignment must end in an error.
        /// </summary>
        public string name { get; private set; } = "c";

        public Counter() => created++;
        /// <summary>
        /// Chains to the parameterless constructor, so one construction raises created by exactly
        /// one whichever constructor runs.
        /// </summary>
        public Counter(int start) : this() => count = start;

        public static int Add(int a, int b) => a + b;
        /// <summary>
        /// Each overload returns a tag for its own parameter type, so the result alone tells which
        /// one the binding picked.
        /// </summary>
        public static string Kind(int v) => "int";
        public static string Kind(double v) => "real";
        public static string Kind(string v) => "text";
        public static string Kind(Counter c) => "counter";
        /// <summary>
        /// The default value lets scripts call it without an argument: c:Bump() adds 1, c:Bump(2)
        /// adds 2.
        /// </summary>
        public int Bump(int by = 1) => count += by;
        /// <summary>
        /// Calls step with 0 to n - 1, on the caller's thread and before returning; a count of zero
        /// or less makes no call.
        /// </summary>
        public void Each(int n, Action<int> step)
        {
            for (int i = 0; i < n; i++) step(i);
        }
        /// <summary>
        /// Passes 3 to the predicate and turns its answer into 1 or 0, which shows that a script
        /// function's boolean result comes back to C#.
        /// </summary>
        public static int Choose(Func<int, bool> pick) => pick(3) ? 1 : 0;
        public static LuaStringBuffer Reverse(LuaStringBuffer b) => new(b.buffer.Reverse().ToArray());
        public static System.Numerics.Vector3 Scale(System.Numerics.Vector3 v, float k) => v * k;
    }

    /// <summary>
    /// Each method calls its delegate at once with fixed arguments and returns a tag of its own. A
    /// test can thus check both the values that reached the script function and the result that
    /// came back.
    /// </summary>
    public static class Callbacks
    {
        public static string Run(Action a) { a(); return "ok"; }
        public static string Run(Action<int> a) { a(1); return "int"; }
        public static string RunII(Action<int, int> a) { a(1, 2); return "ii"; }
        public static string RunIS(Action<int, string> a) { a(1, "s"); return "is"; }
        public static string RunS(Action<string> a) { a("s"); return "s"; }
        public static string RunB(Action<bool> a) { a(true); return "b"; }
        public static string RunF(Action<float> a) { a(0.5f); return "f"; }
        public static bool Test(Predicate<int> p) => p(4);
        public static int Compare(Comparison<int> c) => c(1, 2);
    }

    public static class Notices
    {
        public static event Action<string>? onNotice;
        public static void Raise(string s) => onNotice?.Invoke(s);
        /// <summary>
        /// An event without handlers is null, which counts as zero.
        /// </summary>
        public static int Count => onNotice?.GetInvocationList().Length ?? 0;
    }

    public class Fixed
    {
        /// <summary>
        /// The single instance made when the type is initialised; scripts can get at the class only
        /// through it, because the registry does not make Fixed constructible.
        /// </summary>
        public static Fixed instance { get; } = new();
        public int value = 5;
        /// <summary>
        /// Throws on every read, to show how an exception inside a getter reaches the script.
        /// </summary>
        public int broken => throw new InvalidOperationException("no reading");
    }

    /// <summary>
    /// A component, so that a test can destroy it while a script still holds it.
    /// </summary>
    public sealed class Probe : Component
    {
        public int hp = 10;
        public int Hit() => --hp;
    }
}

namespace Orv.Lua.Tests
{
    using Sample;

    public class BindingTests
    {
        /// <summary>
        /// Builds a new registry on each call, so the operations recorded by one machine's run do
        /// not mix with those of another test.
        /// </summary>
        static LuaClassRegistry Registry()
        {
            var r = new LuaClassRegistry();
            r.Add<Counter>("Core.Utilities.Counter").Constructible()
                .Methods("Add", "Kind", "Bump", "Each", "Choose", "Scale", "Reverse")
                .ReadOnly("created", "LIMIT", "name")
                .ReadWrite("label", "count");
            // Static classes cannot be type arguments in C#, so Callbacks and Notices are added by
            // their Type.
            r.Add(typeof(Callbacks), "Callbacks").Methods("Run", "RunII", "RunIS", "RunS", "RunB", "RunF", "Test", "Compare");
            r.Add(typeof(Notices), "Notices").Methods("Raise").ReadWrite("onNotice");
            r.Add<Fixed>("Fixed").ReadOnly("instance", "broken").ReadWrite("value");
            r.Add<Probe>("ORV.Scene.Probe").Methods("Hit").ReadWrite("hp");
            return r;
        }

        [Fact]
        public void Classes_are_reached_by_namespace_path_or_bare_name_with_static_and_instance_members()
        {
            using var m = new Machine(Registry());
            Assert.Equal(5L, m.Eval("Core.Utilities.Counter.Add(2, 3)"));
            Assert.Equal(5L, m.Eval("Fixed.instance.value"));
            // Starts at 4, then adds 1, 2 and 10, which gives 17. The last step reads and writes
            // the field through the binding.
            m.Run("local c = Core.Utilities.Counter.New(4) c:Bump() c:Bump(2) c.count = c.count + 10 n = c.count nm = c.name");
            Assert.Equal(17L, m.lua["n"]);
            Assert.Equal("c", m.lua["nm"]);
            m.Run("Core.Utilities.Counter.label = 'M'");
            Assert.Equal("M", Counter.label);
            Assert.Equal(9L, m.Eval("Core.Utilities.Counter.LIMIT"));
        }

        /// <summary>
        /// Lua keeps integers and floats apart, so 1 must select the int overload and 1.5 the
        /// double one. New(3) likewise has to reach the constructor that sets count.
        /// </summary>
        [Fact]
        public void Overloads_are_chosen_by_argument_types()
        {
            using var m = new Machine(Registry());
            Assert.Equal("int", m.Eval("Core.Utilities.Counter.Kind(1)"));
            Assert.Equal("real", m.Eval("Core.Utilities.Counter.Kind(1.5)"));
            Assert.Equal("text", m.Eval("Core.Utilities.Counter.Kind('a')"));
            Assert.Equal("counter", m.Eval("Core.Utilities.Counter.Kind(Core.Utilities.Counter.New())"));
            Assert.Equal(3L, m.Eval("Core.Utilities.Counter.New(3).count"));
        }

        /// <summary>
        /// A missing argument is reported as nil, as Add(1) shows with (number, nil). Messages
        /// carry the full registered name even where the chunk reaches the member through an
        /// instance.
        /// </summary>
        [Theory]
        [InlineData("Core.Utilities.Counter.Add(1, {})", "Core.Utilities.Counter.Add: invalid arguments (number, table)")]
        [InlineData("Core.Utilities.Counter.Add(1)", "Core.Utilities.Counter.Add: invalid arguments (number, nil)")]
        [InlineData("Core.Utilities.Counter.New('x')", "Core.Utilities.Counter.New: invalid arguments (string)")]
        [InlineData("Fixed.New()", "Fixed cannot be constructed by scripts")]
        [InlineData("Core.Utilities.Counter.created = 3", "Core.Utilities.Counter.created is read-only")]
        [InlineData("Fixed.instance = nil", "Fixed.instance is read-only")]
        [InlineData("Core.Utilities.Counter.New().name = 'x'", "Core.Utilities.Counter.name is read-only")]
        [InlineData("return Fixed.instance.broken", "Fixed.broken: no reading")]
        [InlineData("Core.Utilities.Counter.New().nothing = 1", "Core.Utilities.Counter has no value 'nothing'")]
        public void Access_rules_raise_errors_naming_class_and_operation(string chunk, string message)
        {
            using var m = new Machine(Registry());
            int before = Counter.created;
            string label = Counter.label;
            var e = m.ErrorOf(chunk);
            Assert.Contains(message, e);
            Assert.Contains("chunk:1:", e); // raised at the calling line of the script
            Assert.Equal(label, Counter.label);
            // Chunks with New() may construct a Counter before the forbidden step, so their count
            // may rise. New('x') does not contain that text and is checked: rejected arguments
            // must not run a constructor.
            if (!chunk.Contains("New()")) Assert.Equal(before, Counter.created);
        }

        [Fact]
        public void A_failing_bound_call_raises_inside_the_protected_call_that_made_it()
        {
            using var m = new Machine(Registry());
            m.Run("""
                local C = Core.Utilities.Counter
                direct = table.pack(pcall(C.Add, 1, {}))
                tail = table.pack(pcall(function() return C.Add(1, {}) end))
                local ok, e = pcall(function() C.Add(1, {}) after = true end)
                stmt = e
                traced = select(2, xpcall(function() C.Add({}, 1) end, function(msg) return "handled: " .. msg end))
                co = select(2, pcall(coroutine.wrap(function() C.Add(1, {}) end)))
                plain = select(2, pcall(error, "plain"))
                fine = C.Add(2, 3)
                local okg, eg = pcall(function() local v = Fixed.instance.broken afterGet = true end)
                getter = eg
                """);
            Assert.Equal(false, m.Eval("direct[1]"));
            // Here pcall calls the bound function itself, so there is no script line to put before
            // the message, unlike in the statement case.
            Assert.Equal("Core.Utilities.Counter.Add: invalid arguments (number, table)", m.Eval("direct[2]"));
            Assert.Equal(false, m.Eval("tail[1]"));
            // Had the error not stopped the function at the failing call, the assignment after it
            // would have set this global.
            Assert.Null(m.lua["after"]);
            Assert.StartsWith("chunk:4: Core.Utilities.Counter.Add: invalid arguments", (string)m.lua["stmt"]!);
            Assert.StartsWith("handled: chunk:6: ", (string)m.lua["traced"]!);
            Assert.Contains("invalid arguments (number, table)", (string)m.lua["co"]!);
            Assert.Equal("plain", m.lua["plain"]);
            Assert.Equal(5L, m.lua["fine"]);
            Assert.Null(m.lua["afterGet"]);
            Assert.StartsWith("chunk:10: Fixed.broken: no reading", (string)m.lua["getter"]!);
            // The script caught every error itself, so none may reach the machine's own error
            // list.
            Assert.Empty(m.errors);
        }

        [Fact]
        public void A_destroyed_component_raises_the_nil_index_error_and_components_compare_by_identity()
        {
            using var rt = new TestRuntime();
            var go = new SceneObject("probe");
            var probe = go.AddComponent<Probe>();
            using var m = new Machine(Registry());
            m.lua.SetGlobal("a", probe);
            m.lua.SetGlobal("b", probe);
            m.lua.SetGlobal("other", new SceneObject("other").AddComponent<Probe>());
            // rawequal skips metamethods, so both globals must hold the very same Lua value and
            // not two wrappers that merely compare equal.
            Assert.Equal(true, m.Eval("a == b and rawequal(a, b) and a ~= other"));
            Assert.Equal(9L, m.Eval("a:Hit()"));
            SceneObject.DestroyImmediate(probe);
            // The global a still holds a value, but using it must fail as if it were nil, with the
            // field's name in the message. Reading, calling and writing are each checked.
            Assert.Contains("attempt to index a nil value (field 'hp')", m.ErrorOf("return a.hp"));
            Assert.Contains("(field 'Hit')", m.ErrorOf("return a:Hit()"));
            Assert.Contains("(field 'hp')", m.ErrorOf("a.hp = 3"));
            // Hit took hp from 10 to 9 before the destruction. A value of 8 or 3 would mean that
            // the later call or assignment had still reached the object.
            Assert.Equal(9, probe.hp);
        }

        [Fact]
        public void Script_functions_become_callbacks()
        {
            using var m = new Machine(Registry());
            // Each passes 0, 1 and 2, and the closure appends them to the global s, which gives
            // "012".
            m.Run("local c = Core.Utilities.Counter.New() s = '' c:Each(3, function(i) s = s .. i end)");
            Assert.Equal("012", m.lua["s"]);
            Assert.Equal(1L, m.Eval("Core.Utilities.Counter.Choose(function(v) return v == 3 end)"));
            Assert.Equal(0L, m.Eval("Core.Utilities.Counter.Choose(function(v) return false end)"));
        }

        /// <summary>
        /// The script function stores its arguments in got, and the call's result is compared
        /// separately. For Compare, the arguments 1 and 2 give got "12" and the result 1 - 2 = -1.
        /// </summary>
        [Theory]
        [InlineData("Callbacks.RunII(function(a, b) got = a + b end)", "ii", "3")]
        [InlineData("Callbacks.RunIS(function(a, b) got = a .. b end)", "is", "1s")]
        [InlineData("Callbacks.RunS(function(a) got = a end)", "s", "s")]
        [InlineData("Callbacks.RunB(function(a) got = tostring(a) end)", "b", "true")]
        [InlineData("Callbacks.RunF(function(a) got = tostring(a) end)", "f", "0.5")]
        [InlineData("tostring(Callbacks.Test(function(v) got = tostring(v) return v > 3 end))", "true", "4")]
        [InlineData("tostring(Callbacks.Compare(function(a, b) got = a .. b return a - b end))", "-1", "12")]
        public void Script_functions_become_each_callback_type(string call, string result, string got)
        {
            using var m = new Machine(Registry());
            Assert.Equal(result, m.Eval(call));
            Assert.Equal(got, m.lua["got"]?.ToString());
        }

        [Fact]
        public void Byte_buffers_cross_as_script_strings_byte_for_byte()
        {
            using var m = new Machine(Registry());
            // The doubled backslashes leave the escapes to Lua, so the string holds the bytes 0, 1
            // and 255. A conversion through text could cut at the zero or change the 255.
            Assert.Equal(true, m.Eval("Core.Utilities.Counter.Reverse('\\0\\1\\255') == '\\255\\1\\0'"));
            // The second constructor reads from unmanaged memory, which the test owns and must
            // free even when the assertion fails.
            var native = System.Runtime.InteropServices.Marshal.AllocHGlobal(3);
            try
            {
                System.Runtime.InteropServices.Marshal.Copy(new byte[] { 1, 2, 3 }, 0, native, 3);
                Assert.Equal(new byte[] { 1, 2, 3 }, new LuaStringBuffer(native, 3).buffer);
            }
            finally { System.Runtime.InteropServices.Marshal.FreeHGlobal(native); }
        }

        [Fact]
        public void A_static_event_is_a_script_value_holding_one_handler_that_runs_only_on_the_machine_thread()
        {
            // No using here: the machine has to be disposed before the last Raise, and the finally
            // block does that even after a failed assertion.
            var m = new Machine(Registry());
            try
            {
                // The second assignment replaces the first handler instead of adding to it. That
                // leaves one entry in the event, and raising "1" gives "b1" and not "a1b1".
                m.Run("Notices.onNotice = function(s) got = (got or '') .. 'a' .. s end Notices.onNotice = function(s) got = (got or '') .. 'b' .. s end");
                Assert.Equal(1, Notices.Count);
                Notices.Raise("1");
                Assert.Equal("b1", m.lua["got"]);
                var other = new Thread(() => Notices.Raise("2"));
                other.Start();
                Assert.True(other.Join(TimeSpan.FromSeconds(10)));
                // Raised from another thread, the handler must not run: had it done so, got would
                // now be "b1b2".
                Assert.Equal("b1", m.lua["got"]);
                m.Run("Notices.onNotice = nil");
                Assert.Equal(0, Notices.Count);
                // Leaves a handler assigned on purpose, so that disposing the machine has
                // something to detach or silence.
                m.Run("Notices.onNotice = function(s) got = s end");
            }
            finally { m.Dispose(); }
            Notices.Raise("after the machine is gone");
            Assert.Empty(m.errors);
        }

        [Fact]
        public void Vectors_cross_as_script_tables_with_their_arithmetic()
        {
            using var m = new Machine(Registry());
            // The sum is (2, 2, 3), and Scale doubles it to (4, 4, 6). Its distance from the
            // origin is the square root of 16 + 16 + 36 = 68.
            m.Run("v = Core.Utilities.Counter.Scale(Vector3(1, 2, 3) + Vector3.New(1, 0, 0), 2) s = tostring(v) d = Vector3.Distance(v, Vector3(0, 0, 0))");
            Assert.Equal("(4.00, 4.00, 6.00)", m.lua["s"]);
            Assert.Equal(Math.Sqrt(68), (double)m.lua["d"]!, 5);
            Assert.Contains("Core.Utilities.Counter.Scale: invalid arguments (number, number)", m.ErrorOf("Core.Utilities.Counter.Scale(1, 2)"));
        }

        [Fact]
        public void Objects_keep_their_identity_across_calls_and_are_released_when_scripts_drop_them()
        {
            using var m = new Machine(Registry());
            var fixedOne = Fixed.instance;
            Assert.Equal(true, m.Eval("Fixed.instance == Fixed.instance"));
            m.Run("t = {} for i = 1, 100 do t[i] = Core.Utilities.Counter.New() end t = nil collectgarbage() collectgarbage()");
            // The script has dropped 100 counters, so a count this low shows that collected Lua
            // values also release their C# objects.
            Assert.True(m.lua.objects.Count <= 2, "objects still held: " + m.lua.objects.Count);
            Assert.Same(fixedOne, m.Eval("Fixed.instance"));
            // The ten later objects are there to disturb the bookkeeping; made must still lead to
            // the same Lua value after a trip through C#.
            m.Run("made = Core.Utilities.Counter.New(1) for i = 1, 10 do Core.Utilities.Counter.New() end");
            m.lua.SetGlobal("back", m.lua["made"]);
            Assert.Equal(true, m.Eval("rawequal(made, back)"));
        }

        /// <summary>
        /// Uses one operation of each kind: static call, constructor, method, get and set. It
        /// leaves n = 5, m = 4 + 1 + 1 = 6 and k = "text". The assertions on the recorded keys
        /// depend on this text.
        /// </summary>
        const string Calls = "n = Core.Utilities.Counter.Add(2, 3) local c = Core.Utilities.Counter.New(4) c:Bump() c.count = c.count + 1 m = c.count k = Core.Utilities.Counter.Kind('a')";

        [Fact]
        public async Task The_operations_a_run_called_compile_ahead_on_workers_while_a_machine_binds_and_calls_them()
        {
            var first = Registry();
            using (var m = new Machine(first)) m.Run(Calls);
            var called = first.CalledOperations();
            Assert.Contains("Core.Utilities.Counter static Add", called);
            // A key is made of class, kind and member name. A constructor has no member name, so
            // its key ends in a space, and the comparison is exact.
            Assert.Contains("Core.Utilities.Counter new ", called);
            Assert.Contains("Core.Utilities.Counter method Bump", called);
            Assert.Contains("Core.Utilities.Counter set count", called);
            Assert.Contains("Core.Utilities.Counter get count", called);
            Assert.Contains("Core.Utilities.Counter static Kind", called);
            Assert.DoesNotContain("Core.Utilities.Counter static Choose", called);

            // A fresh registry, as in the next start: workers compile the list (with keys that name nothing)
            // while the machine binds and the script runs.
            for (int round = 0; round < 5; round++)
            {
                // Each round needs a registry with nothing compiled yet, or the workers and the
                // machine would have nothing to compete for.
                var next = Registry();
                // The added keys name an unknown class, an unknown member and no operation at all;
                // Precompile has to pass over them without throwing.
                var keys = called.Concat(["Nobody static Add", "Core.Utilities.Counter static Gone", "not a key"]).ToList();
                // The remainder of the index by 3 deals the keys out, so each key goes to exactly
                // one worker.
                var workers = Enumerable.Range(0, 3).Select(w => Task.Run(() => next.Precompile(keys.Where((_, i) => i % 3 == w)))).ToArray();
                using (var m = new Machine(next))
                {
                    m.Run(Calls);
                    Assert.Equal(5L, m.lua["n"]);
                    Assert.Equal(6L, m.lua["m"]);
                    Assert.Equal("text", m.lua["k"]);
                }
                // Awaiting the workers brings any exception from Precompile into the test, and the
                // compiled flags are read only once they have finished.
                await Task.WhenAll(workers);
                var counter = next.Find("Core.Utilities.Counter")!.Compiled;
                Assert.True(counter.Find("static", "Add")!.compiled);
                Assert.True(counter.Find("set", "count")!.compiled);
                // Choose is neither in the list nor called by the script, so it must stay
                // uncompiled: work is done per operation, not per class.
                Assert.False(counter.Find("static", "Choose")!.compiled);
                // Both lists are sorted because only their content counts. The keys that name
                // nothing must not appear among the called operations.
                Assert.Equal(called.Order(), next.CalledOperations().Order());
            }
        }
    }
}
