/*
 * Exercises R3's ReactiveProperty directly, mostly by subscribing List.Add so that a list records
 * each notification in order. Comparing the whole list catches missing, extra and reordered values
 * alike. The using declarations dispose in reverse order, so a subscription goes before its
 * property.
 */
using R3;

namespace Engine.Core.Tests.Reactive;

/// <summary>Pins the parts of R3's ReactiveProperty the game's UI bindings rely on.</summary>
public class ReactivePropertyTests
{
    [Fact]
    public void A_subscriber_gets_the_current_value_then_each_change()
    {
        using var health = new ReactiveProperty<int>(100);
        var seen = new List<int>();
        using var subscription = health.Subscribe(seen.Add);

        health.Value = 90;
        health.Value = 75;

        // The leading 100 is delivered by Subscribe itself, before any set.
        Assert.Equal([100, 90, 75], seen);
    }

    [Fact]
    public void Setting_an_equal_value_does_not_notify()
    {
        using var health = new ReactiveProperty<int>(100);
        var seen = new List<int>();
        using var subscription = health.Subscribe(seen.Add);

        health.Value = 100;
        health.Value = 80;
        health.Value = 80;

        // The first set repeats the starting value and the third repeats 80, so only the change
        // from 100 to 80 adds an entry.
        Assert.Equal([100, 80], seen);
    }

    [Fact]
    public void OnNext_and_ForceNotify_notify_even_an_equal_value()
    {
        // Only the Value setter filters repeats; code that must not re-trigger bindings sets Value.
        using var health = new ReactiveProperty<int>(5);
        var seen = new List<int>();
        using var subscription = health.Subscribe(seen.Add);

        health.OnNext(5);
        health.ForceNotify();

        // One 5 comes from subscribing, one from OnNext and one from ForceNotify.
        Assert.Equal([5, 5, 5], seen);
        Assert.Equal(5, health.Value);
    }

    [Fact]
    public void A_late_subscriber_starts_from_the_latest_value()
    {
        using var gold = new ReactiveProperty<int>(0);
        gold.Value = 30;
        var seen = new List<int>();
        using var subscription = gold.Subscribe(seen.Add);

        Assert.Equal([30], seen);
    }

    [Fact]
    public void Disposing_the_subscription_stops_notifications()
    {
        using var health = new ReactiveProperty<int>(1);
        var seen = new List<int>();
        var other = new List<int>();
        var subscription = health.Subscribe(seen.Add);
        using var otherSubscription = health.Subscribe(other.Add);

        health.Value = 2;
        // Disposed between the two sets, so seen misses the 3, while the other list shows that the
        // property itself keeps notifying.
        subscription.Dispose();
        health.Value = 3;

        Assert.Equal([1, 2], seen);
        Assert.Equal([1, 2, 3], other);
    }

    [Fact]
    public void Disposing_the_property_completes_its_subscribers()
    {
        var health = new ReactiveProperty<int>(1);
        bool completed = false;
        // The second callback runs on completion, and disposing the property is what triggers it.
        using var subscription = health.Subscribe(_ => { }, _ => completed = true);

        health.Dispose();

        Assert.True(completed);
    }
}
