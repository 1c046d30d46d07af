/*
 * Checks the bridge that looks up native classes by name and runs their members. A test registers
 * a NativeClass whose static methods or constructor are delegates, then calls it by class and
 * member name with the result type it expects. Arguments reach the delegate as an array. Failures
 * surface as distinct exception types, and Assert.Throws accepts just the exact type, not a
 * derived one.
 */
using Swarmline.Engine.Platform;

namespace Swarmline.Engine.Tests.Platform;

public sealed class NativeBridgeTests : IDisposable
{
    private const string InfoClass = "com.example.app.DeviceInfo";
    private const string IdClient = "com.example.ids.IdClient";

    private readonly EngineContext _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_registered_stand_in_answers_static_calls_and_hands_out_objects()
    {
        _engine.Bridge.Register(new NativeClass(InfoClass).StaticMethod("GetDeviceName", _ => "Desktop Test"));
        // The object made here keeps the arguments of the call that made it, so getId can answer
        // later. The activity's string form is its class name, which is why the id ends with that.
        _engine.Bridge.Register(new NativeClass(IdClient).StaticMethod("getInfo", args =>
            new NativeObject("com.example.ids.Info").Method("getId", _ => $"id-for-{args[0]}")));

        // The player class is found although the test does not register it, so a new bridge
        // already holds it.
        NativeObject activity = _engine.Bridge.GetStatic<NativeObject>(NativeBridge.PlayerClassName, "currentActivity");
        NativeObject info = _engine.Bridge.CallStatic<NativeObject>(IdClient, "getInfo", activity);

        Assert.Equal("Desktop Test", _engine.Bridge.CallStatic<string>(InfoClass, "GetDeviceName"));
        Assert.Equal($"id-for-{NativeBridge.ActivityClassName}", info.Call<string>("getId"));
        Assert.Same(_engine.Bridge.CurrentActivity, activity);
    }

    [Fact]
    public void An_unknown_class_is_a_class_not_found_error()
    {
        NativeClassNotFoundException e = Assert.Throws<NativeClassNotFoundException>(() => _engine.Bridge.CallStatic<string>("com.missing.Thing", "run"));

        Assert.Equal("com.missing.Thing", e.ClassName);
        Assert.False(_engine.Bridge.TryGetClass("com.missing.Thing", out _));
    }

    [Fact]
    public void Unknown_members_wrong_result_types_and_failing_stand_ins_are_bridge_errors()
    {
        // The int 42 does not fit the string asked for below, so the error has to name Int32, the
        // type that came back.
        _engine.Bridge.Register(new NativeClass(InfoClass)
            .StaticMethod("GetDeviceName", _ => 42)
            .StaticMethod("Crash", _ => throw new InvalidOperationException("services missing")));

        Assert.Throws<NativeMemberNotFoundException>(() => _engine.Bridge.CallStatic(InfoClass, "Nope"));
        Assert.Throws<NativeMemberNotFoundException>(() => _engine.Bridge.GetStatic<int>(InfoClass, "field"));
        // A class registered without a constructor counts as lacking a member, not as an unknown
        // class.
        Assert.Throws<NativeMemberNotFoundException>(() => _engine.Bridge.New(InfoClass));
        Assert.Contains("Int32", Assert.Throws<NativeBridgeException>(() => _engine.Bridge.CallStatic<string>(InfoClass, "GetDeviceName")).Message);
        // What a delegate throws is wrapped: the exception is kept as the inner one and its text
        // is repeated in the outer message.
        NativeBridgeException failed = Assert.Throws<NativeBridgeException>(() => _engine.Bridge.CallStatic(InfoClass, "Crash"));
        Assert.IsType<InvalidOperationException>(failed.InnerException);
        Assert.Contains("services missing", failed.Message);
    }

    [Fact]
    public void A_later_registration_replaces_the_earlier_and_unregistering_removes_it()
    {
        _engine.Bridge.Register(new NativeClass(InfoClass).StaticMethod("GetDeviceName", _ => "old"));
        _engine.Bridge.Register(new NativeClass(InfoClass).StaticMethod("GetDeviceName", _ => "new"));

        Assert.Equal("new", _engine.Bridge.CallStatic<string>(InfoClass, "GetDeviceName"));
        // Removing the name once is enough; the class registered first does not come back.
        Assert.True(_engine.Bridge.Unregister(InfoClass));
        Assert.False(_engine.Bridge.IsRegistered(InfoClass));
    }

    [Fact]
    public void A_constructor_makes_objects_from_the_given_arguments()
    {
        _engine.Bridge.Register(new NativeClass("com.example.Counter")
            .Constructor(args => new NativeObject("com.example.Counter").Method("start", _ => args[0])));

        NativeObject counter = _engine.Bridge.New("com.example.Counter", 5);

        Assert.Equal(5, counter.Call<int>("start"));
    }
}
