/*
 * Checks how EventDispatcher orders, deduplicates and removes handlers, and that its list may
 * change during a dispatch. Handlers append to a shared list, so one comparison covers who ran,
 * how often and in what order.
 */
using ORV.Events;

namespace Orv.Framework.Tests.net;

public class EventDispatcherTests
{
    sealed class Receiver
    {
        public readonly List<string> seen;
        readonly string _name;

        public Receiver(string name, List<string> seen)
        {
            _name = name;
            this.seen = seen;
        }

        public void On(Event e) => seen.Add(_name + ":" + e.type);
    }

    [Fact]
    public void Handlers_run_newest_first_once_each_and_can_be_removed_by_handler_or_target()
    {
        var seen = new List<string>();
        var a = new Receiver("a", seen);
        var b = new Receiver("b", seen);
        var d = new EventDispatcher();
        d.AddEventListener("x", a.On);
        d.AddEventListener("x", b.On);
        // This delegate is a new object but equal to the first, as target and method match; it
        // neither runs twice nor moves a ahead of b.
        d.AddEventListener("x", a.On);
        d.AddEventListener("y", a.On);
        d.DispatchEvent(new Event("x"));
        Assert.Equal(new[] { "b:x", "a:x" }, seen);

        seen.Clear();
        // Removal by target takes a out of both x and y.
        d.RemoveEventListener(a);
        d.DispatchEvent(new Event("x"));
        d.DispatchEvent(new Event("y"));
        Assert.Equal(new[] { "b:x" }, seen);

        seen.Clear();
        d.RemoveEventListener("x", b.On);
        d.DispatchEvent(new Event("x"));
        d.DispatchEvent(null);
        d.DispatchEvent(new Event());
        Assert.Empty(seen);
    }

    [Fact]
    public void A_handler_may_change_the_list_it_is_called_from()
    {
        var seen = new List<string>();
        var d = new EventDispatcher();
        OnEventHandler late = e => seen.Add("late");
        // Declared before it is assigned because the lambda uses the variable to remove itself.
        OnEventHandler first = null!;
        first = e =>
        {
            seen.Add("first");
            d.RemoveEventListener("x", first);
            d.AddEventListener("x", late);
        };
        OnEventHandler second = e => seen.Add("second");
        d.AddEventListener("x", first);
        d.AddEventListener("x", second);
        // The first round runs the handlers present when it began, so late has to wait; in the
        // second round it leads as the newest.
        d.DispatchEvent(new Event("x"));
        d.DispatchEvent(new Event("x"));
        Assert.Equal(new[] { "second", "first", "late", "second" }, seen);
    }
}
