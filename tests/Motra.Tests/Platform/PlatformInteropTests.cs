// Namespace "Interop", not "Platform": a Motra.Tests.Platform namespace would hide Motra.Platform from the other tests.
using System.Reflection;
using Motra.Platform;

namespace Motra.Tests.Interop;

/// <summary>
/// Tests calls made by name on registered platform classes, and calls coming back through proxies.
/// Calculator and Listener are the targets: their method signatures are the data under test, so
/// changing one also changes expected messages.
/// </summary>
public sealed class PlatformInteropTests : ScopedTest
{
    /// <summary>
    /// The name used for registration and in error messages; it is independent of the C# type's own
    /// name.
    /// </summary>
    const string ClassName = "Test.Platform.Calculator";

    public sealed class Calculator
    {
        public readonly List<string> Calls = new();
        public object? LastObject;

        public void Reset() => Calls.Add("reset");
        public string Echo(string text) => text;
        public string? Nothing() => null;
        public bool Flip(bool value) => !value;
        public string Join(string a, bool b) => $"{a}:{b}";
        public void Keep(object value) => LastObject = value;
        public void Attach(PlatformProxy listener) => LastObject = listener;
        /// <summary>
        /// The return value names the overload that ran, which is how the overload test sees the
        /// choice.
        /// </summary>
        public string Pick(string s) => "string";
        public string Pick(object o) => "object";
        public int Count() => 7;
        public void Fail() => throw new InvalidOperationException("inside");
    }

    /// <summary>
    /// Methods are looked up by their exact C# name, so the lower-case names are part of what the
    /// tests call.
    /// </summary>
    sealed class Listener : PlatformProxy
    {
        public readonly List<string> Heard = new();
        public Listener() : base("Test.Platform.Calculator$Listener") { }
        /// <summary>
        /// The lock is needed because the proxy test invokes this from parallel threads and List is
        /// not safe for concurrent adds.
        /// </summary>
        public void onEvent(string name, string json) { lock (Heard) Heard.Add($"{name} {json}"); }
        public string answer(string request) => "re:" + request;
    }

    /// <summary>
    /// Registers the factory again on each call, so a test needs no other setup and does not depend
    /// on which test ran before.
    /// </summary>
    static PlatformObject Make()
    {
        PlatformInterop.Register(ClassName, () => new Calculator());
        return PlatformInterop.Create(ClassName);
    }

    [Fact]
    public void Create_makes_a_new_object_of_the_registered_class_each_time()
    {
        var a = Make();
        var b = PlatformInterop.Create(ClassName);
        Assert.True(PlatformInterop.IsRegistered(ClassName));
        Assert.Equal(ClassName, a.ClassName);
        Assert.IsType<Calculator>(a.Instance);
        // The factory runs once per Create, so two objects share no recorded calls.
        Assert.NotSame(a.Instance, b.Instance);
    }

    [Fact]
    public void An_unknown_class_is_refused_by_name()
    {
        var e = Assert.Throws<PlatformInteropException>(() => PlatformInterop.Create("No.Such.Class"));
        Assert.Contains("No.Such.Class", e.Message);
        // The failed Create must not leave the name registered.
        Assert.False(PlatformInterop.IsRegistered("No.Such.Class"));
    }

    [Fact]
    public void Calls_pass_strings_bools_objects_and_proxies_and_return_their_results()
    {
        var o = Make();
        var calc = (Calculator)o.Instance;
        o.Call("Reset");
        Assert.Equal(["reset"], calc.Calls);
        Assert.Equal("hi", o.Call<string>("Echo", "hi"));
        // The cast passes one null argument; a bare null would be taken as the whole argument
        // array.
        Assert.Null(o.Call<string>("Echo", (object?)null));
        Assert.Null(o.Call<string>("Nothing"));
        Assert.True(o.Call<bool>("Flip", false));
        Assert.Equal("x:True", o.Call<string>("Join", "x", true));
        var payload = new Uri("http://example.invalid/");
        o.Call("Keep", payload);
        // Objects cross by reference, without being converted or copied on the way.
        Assert.Same(payload, calc.LastObject);
        var listener = new Listener();
        o.Call("Attach", listener);
        Assert.Same(listener, calc.LastObject);
        // The int result is accepted where object is asked for and arrives boxed.
        Assert.Equal(7, o.Call<object>("Count"));
    }

    [Fact]
    public void The_closest_overload_wins()
    {
        var o = Make();
        Assert.Equal("string", o.Call<string>("Pick", "s"));
        // A bool does not fit the string overload and is not converted to text, so the object
        // overload takes it.
        Assert.Equal("object", o.Call<string>("Pick", true));
    }

    /// <summary>
    /// Two kinds of refusal are told apart. When no method has that name and argument count, the
    /// message says "no such method", adding the known signature if the name exists. When the count
    /// fits but the types do not, it says "arguments of the wrong kind". The first signature is
    /// built from the passed values, the second from the declared method.
    /// </summary>
    [Theory]
    [InlineData("Missing", new object[] { "a" }, "Test.Platform.Calculator.Missing(string): no such method")]
    [InlineData("Echo", new object[] { "a", "b" }, "Test.Platform.Calculator.Echo(string, string): no such method; it takes Echo(string)")]
    [InlineData("Flip", new object[] { "yes" }, "Test.Platform.Calculator.Flip(string): arguments of the wrong kind; it takes Flip(bool)")]
    [InlineData("Join", new object[] { true, "a" }, "Test.Platform.Calculator.Join(bool, string): arguments of the wrong kind; it takes Join(string, bool)")]
    public void A_bad_call_names_the_class_and_method(string method, object[] args, string message)
    {
        var o = Make();
        var e = Assert.Throws<PlatformInteropException>(() => o.Call(method, args));
        Assert.Equal(message, e.Message);
        // The refusal is not cached as a success: it stays a refusal.
        Assert.Throws<PlatformInteropException>(() => o.Call(method, args));
    }

    [Fact]
    public void A_null_cannot_stand_for_a_bool()
    {
        var o = Make();
        var e = Assert.Throws<PlatformInteropException>(() => o.Call("Flip", (object?)null));
        // With no value to take a type from, the message shows null in place of a type name. The
        // call is refused; null does not turn into false.
        Assert.Contains("Calculator.Flip(null)", e.Message);
    }

    [Fact]
    public void A_result_of_the_wrong_kind_is_refused()
    {
        var o = Make();
        var e = Assert.Throws<PlatformInteropException>(() => o.Call<bool>("Echo", "a"));
        Assert.Equal("Test.Platform.Calculator.Echo(string): returned string, expected bool", e.Message);
        // Nothing returns null, which cannot be a bool, so this too is refused and does not become
        // false.
        Assert.Throws<PlatformInteropException>(() => o.Call<bool>("Nothing"));
    }

    [Fact]
    public void An_exception_inside_the_method_reaches_the_caller_unwrapped()
    {
        var o = Make();
        // Reflection normally wraps a method's exception in TargetInvocationException.
        // Assert.Throws wants the exact type, so a wrapped one would already fail here.
        var e = Assert.Throws<InvalidOperationException>(() => o.Call("Fail"));
        Assert.Equal("inside", e.Message);
        Assert.IsNotType<TargetInvocationException>(e);
    }

    [Fact]
    public void Proxies_are_called_by_method_name_from_any_thread()
    {
        var listener = new Listener();
        Assert.Equal("Test.Platform.Calculator$Listener", listener.InterfaceName);
        Parallel.For(0, 200, i => listener.Invoke("onEvent", "E", i.ToString()));
        // A lost or doubled call would change the count; order is not checked, since parallel
        // calls have none.
        Assert.Equal(200, listener.Heard.Count);
        Assert.Equal("re:q", listener.Invoke("answer", "q"));
        // A void method gives null back to the caller.
        Assert.Null(listener.Invoke("onEvent", "E", "x"));
    }

    /// <summary>
    /// Invoke and ToString do exist on the object, but they are inherited from the base types. They
    /// must be refused like a missing name, so outside callers reach just what the listener itself
    /// declares.
    /// </summary>
    [Theory]
    [InlineData("onMissing", "Test.Platform.Calculator$Listener.onMissing(string): no such method")]
    [InlineData("Invoke", "Test.Platform.Calculator$Listener.Invoke(string): no such method")]
    [InlineData("ToString", "Test.Platform.Calculator$Listener.ToString(string): no such method")]
    public void A_proxy_offers_only_its_own_methods(string method, string message)
    {
        var e = Assert.Throws<PlatformInteropException>(() => new Listener().Invoke(method, "x"));
        Assert.Equal(message, e.Message);
    }
}
